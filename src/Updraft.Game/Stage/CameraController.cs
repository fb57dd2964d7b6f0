using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Routines;

namespace Updraft.Game.Stage;

/// <summary>
/// Moves the scene's main camera: a zoom onto each spawning fighter, an upward drift while zoomed, the return to the
/// full view before the fight, and a shake when a fighter loses a life. All moves are routines on the frame hub.
/// </summary>
public sealed class CameraController : Singleton<CameraController>
{
    /// <summary>Half the arena's height: its top and bottom edges lie this far above and below the stage's middle.</summary>
    public const float ArenaHalfHeight = 6f;

    /// <summary>
    /// Share of the normal view's height above the arena's top edge: the strip where the life row and the pause button
    /// sit, so no part of the HUD ever covers a fighter that is still in play.
    /// </summary>
    public const float HudShare = 0.1f;

    /// <summary>World units of the normal view below the arena's bottom edge, so that edge reads as a line, not as the window's border.</summary>
    public const float BottomMargin = 0.35f;

    /// <summary>Orthographic size of the normal view: the arena, the margin under it and the HUD strip over it.</summary>
    public const float NormalSize = (2f * ArenaHalfHeight + BottomMargin) / (1f - HudShare) / 2f;

    /// <summary>Where the camera rests in the normal view: the arena's bottom edge just above the view's, the HUD strip over its top edge.</summary>
    public static readonly Vector3 HomePosition = new(0, NormalSize - ArenaHalfHeight - BottomMargin, -10);

    public ViewCamera? mainCamera;
    public Vector3 mainCameraPos;
    public float mainCameraSize;
    public float zoomInSize;
    public float movementDuration = 0.5f;
    public bool isChasing;
    public Routine? shakeRoutine;

    public CameraController() => MonoManager.Instance.AddUpdateEventListener(Update);

    /// <summary>Takes the new scene's main camera; run by the scene loader after every asynchronous switch.</summary>
    public void GetCurrentSceneMainCamera()
    {
        mainCamera = Runtime.Scenes.MainCamera;
        zoomInSize = 3f;
    }

    /// <summary>Zooms onto <paramref name="target"/>; a zoom or return already running goes on too.</summary>
    public void MoveToTarget(Vector3 target)
    {
        if (!HasCamera(out var camera))
            return;
        isChasing = false;
        mainCameraPos = camera.Owner.Position;
        mainCameraSize = camera.Size;
        MonoManager.Instance.StartRoutine(MoveCameraToChatacter(target));
    }

    /// <summary>Returns to the normal full view.</summary>
    public void BackToNormalSize()
    {
        if (HasCamera(out _))
            MonoManager.Instance.StartRoutine(ChangeCameraBack());
    }

    /// <summary>Shakes the camera down and left of where it stands; a running shake is stopped first.</summary>
    public void CameraShake(float shakeStrength = 0.2f, float duration = 0.3f)
    {
        if (!HasCamera(out var camera))
            return;
        if (shakeRoutine is not null)
        {
            MonoManager.Instance.StopRoutine(shakeRoutine);
            camera.Owner.Position = HomePosition;
        }
        shakeRoutine = MonoManager.Instance.StartRoutine(ShakeRoutine(shakeStrength, duration));
    }

    private void Update()
    {
        if (isChasing && HasCamera(out var camera))
            camera.Owner.Position += Vector3.UnitY * Runtime.Time.DeltaTime;
    }

    private IEnumerator<Wait> MoveCameraToChatacter(Vector3 target)
    {
        var elapsed = 0f;
        while (true)
        {
            if (!HasCamera(out var camera))
                yield break;
            if (elapsed >= movementDuration)
            {
                camera.Size = zoomInSize;
                isChasing = true;
                yield break;
            }
            elapsed += Runtime.Time.DeltaTime;
            var s = Smooth(elapsed);
            mainCameraPos.X += (target.X - mainCameraPos.X) * s;
            mainCameraPos.Y += (target.Y - mainCameraPos.Y) * s;
            camera.Owner.Position = mainCameraPos;
            camera.Size = mainCameraSize + s * (zoomInSize - mainCameraSize);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> ChangeCameraBack()
    {
        isChasing = false;
        var elapsed = 0f;
        while (true)
        {
            if (!HasCamera(out var camera))
                yield break;
            if (elapsed >= movementDuration)
            {
                camera.Owner.Position = HomePosition;
                camera.Size = NormalSize;
                yield break;
            }
            elapsed += Runtime.Time.DeltaTime;
            var s = Smooth(elapsed);
            mainCameraPos.X += (HomePosition.X - mainCameraPos.X) * s;
            mainCameraPos.Y += (HomePosition.Y - mainCameraPos.Y) * s;
            camera.Owner.Position = mainCameraPos;
            camera.Size = mainCameraSize + s * (NormalSize - mainCameraSize);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> ShakeRoutine(float shakeStrength, float duration)
    {
        if (!HasCamera(out var start))
            yield break;
        var origin = start.Owner.Position;
        var elapsed = 0f;
        while (true)
        {
            if (!HasCamera(out var camera))
            {
                shakeRoutine = null;
                yield break;
            }
            if (elapsed >= duration)
            {
                camera.Owner.Position = origin;
                shakeRoutine = null;
                yield break;
            }
            elapsed += Runtime.Time.DeltaTime;
            // Draws from {-1, 0}: the shake only ever pushes left and down, never right or up.
            var a = Runtime.Random.Range(-1, 1);
            var b = Runtime.Random.Range(-1, 1);
            var k = 1f - elapsed / duration;
            camera.Owner.Position = new Vector3(origin.X + k * shakeStrength * a, origin.Y + k * shakeStrength * b, origin.Z);
            yield return Wait.NextFrame;
        }
    }

    private float Smooth(float elapsed)
    {
        var t = movementDuration > 0 ? Math.Clamp(elapsed / movementDuration, 0f, 1f) : 1f;
        return 3 * t * t - 2 * t * t * t;
    }

    // A camera of a scene that has been unloaded counts as absent; the next scene switch hands over a new one.
    private bool HasCamera(out ViewCamera camera)
    {
        camera = mainCamera!;
        return mainCamera is { IsDestroyed: false };
    }
}
