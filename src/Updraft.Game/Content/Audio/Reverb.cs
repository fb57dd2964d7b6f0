namespace Updraft.Game.Content.Audio;

/// <summary>
/// A light room: four damped feedback combs and two all-passes per side, with slightly different lengths left and right
/// so the tail spreads across the stereo field.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    private static readonly int[] AllPassLengths = [556, 441];
    private const int StereoSpread = 23;

    private readonly float feedback;
    private readonly float damping;

    /// <param name="roomSize">0 … 1: how long the tail rings.</param>
    /// <param name="damping">0 … 1: how quickly the tail loses its highs.</param>
    public Reverb(float roomSize, float damping)
    {
        feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        this.damping = Math.Clamp(damping, 0f, 1f) * 0.4f;
    }

    /// <summary>Runs the bus's send through the room and adds the wet result, scaled by <paramref name="wet"/>, to both sides.</summary>
    public void Apply(MixBus bus, float wet)
    {
        ProcessSide(bus.Send, bus.Left, wet, 0);
        ProcessSide(bus.Send, bus.Right, wet, StereoSpread);
    }

    private void ProcessSide(float[] input, float[] output, float wet, int spread)
    {
        // Four combs and two all-passes, written out by hand: this loop runs for every sample of every track.
        var c0 = new float[CombLengths[0] + spread];
        var c1 = new float[CombLengths[1] + spread];
        var c2 = new float[CombLengths[2] + spread];
        var c3 = new float[CombLengths[3] + spread];
        var a0 = new float[AllPassLengths[0] + spread];
        var a1 = new float[AllPassLengths[1] + spread];
        int i0 = 0, i1 = 0, i2 = 0, i3 = 0, j0 = 0, j1 = 0;
        float s0 = 0f, s1 = 0f, s2 = 0f, s3 = 0f;
        var keep = 1f - damping;

        // The input is scaled down because four combs in parallel add up, and the room must stay a light touch.
        const float InputGain = 0.015f;
        for (var i = 0; i < input.Length; i++)
        {
            var x = input[i] * InputGain;
            var d0 = c0[i0];
            s0 = d0 * keep + s0 * damping;
            c0[i0] = x + s0 * feedback;
            if (++i0 == c0.Length)
                i0 = 0;
            var d1 = c1[i1];
            s1 = d1 * keep + s1 * damping;
            c1[i1] = x + s1 * feedback;
            if (++i1 == c1.Length)
                i1 = 0;
            var d2 = c2[i2];
            s2 = d2 * keep + s2 * damping;
            c2[i2] = x + s2 * feedback;
            if (++i2 == c2.Length)
                i2 = 0;
            var d3 = c3[i3];
            s3 = d3 * keep + s3 * damping;
            c3[i3] = x + s3 * feedback;
            if (++i3 == c3.Length)
                i3 = 0;
            var sum = d0 + d1 + d2 + d3;

            var e0 = a0[j0];
            a0[j0] = sum + e0 * 0.5f;
            sum = e0 - sum;
            if (++j0 == a0.Length)
                j0 = 0;
            var e1 = a1[j1];
            a1[j1] = sum + e1 * 0.5f;
            sum = e1 - sum;
            if (++j1 == a1.Length)
                j1 = 0;
            output[i] += sum * wet;
        }
    }
}
