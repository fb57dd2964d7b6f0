namespace Updraft.Game.Content.Audio;

/// <summary>
/// A light room: four damped feedback combs and two all-passes per side, with slightly different lengths left and right
/// so the tail spreads across the stereo field. The room keeps ringing from one call to the next, so a sound run
/// through it in pieces comes out as it does in one go.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    private static readonly int[] AllPassLengths = [556, 441];
    private const int StereoSpread = 23;

    private readonly float feedback;
    private readonly float damping;
    private readonly Side left = new(0);
    private readonly Side right = new(StereoSpread);

    /// <param name="roomSize">0 … 1: how long the tail rings.</param>
    /// <param name="damping">0 … 1: how quickly the tail loses its highs.</param>
    public Reverb(float roomSize, float damping)
    {
        feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        this.damping = Math.Clamp(damping, 0f, 1f) * 0.4f;
    }

    /// <summary>Runs the bus's send through the room and adds the wet result, scaled by <paramref name="wet"/>, to both sides.</summary>
    public void Apply(MixBus bus, float wet) => Apply(bus.Send, bus.Left, bus.Right, wet);

    /// <summary>Runs the next stretch of <paramref name="send"/> through the room into <paramref name="toLeft"/> and <paramref name="toRight"/>.</summary>
    internal void Apply(ReadOnlySpan<float> send, Span<float> toLeft, Span<float> toRight, float wet)
    {
        ProcessSide(left, send, toLeft, wet);
        ProcessSide(right, send, toRight, wet);
    }

    /// <summary>The delay lines and filter states of one side.</summary>
    private sealed class Side(int spread)
    {
        public readonly float[] C0 = new float[CombLengths[0] + spread];
        public readonly float[] C1 = new float[CombLengths[1] + spread];
        public readonly float[] C2 = new float[CombLengths[2] + spread];
        public readonly float[] C3 = new float[CombLengths[3] + spread];
        public readonly float[] A0 = new float[AllPassLengths[0] + spread];
        public readonly float[] A1 = new float[AllPassLengths[1] + spread];
        public int I0, I1, I2, I3, J0, J1;
        public float S0, S1, S2, S3;
    }

    private void ProcessSide(Side side, ReadOnlySpan<float> input, Span<float> output, float wet)
    {
        // Four combs and two all-passes, written out by hand: this loop runs for every sample of every track.
        var (c0, c1, c2, c3, a0, a1) = (side.C0, side.C1, side.C2, side.C3, side.A0, side.A1);
        int i0 = side.I0, i1 = side.I1, i2 = side.I2, i3 = side.I3, j0 = side.J0, j1 = side.J1;
        float s0 = side.S0, s1 = side.S1, s2 = side.S2, s3 = side.S3;
        var keep = 1f - damping;

        // The input is scaled down because four combs in parallel add up, and the room must stay a light touch.
        const float InputGain = 0.015f;
        var length = Math.Min(input.Length, output.Length);
        for (var i = 0; i < length; i++)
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
        (side.I0, side.I1, side.I2, side.I3, side.J0, side.J1) = (i0, i1, i2, i3, j0, j1);
        (side.S0, side.S1, side.S2, side.S3) = (s0, s1, s2, s3);
    }
}
