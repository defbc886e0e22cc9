namespace MergeKeep.Platform.Runtime;

/// <summary>Where the runtime stands in a frame; <see cref="SceneRuntime.FrameOrder"/> lists the frame's own phases in order.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,
    Begin,
    Input,
    Fixed,
    Update,
    Routines,
    Late,
    Render,
    EndOfFrame,
    /// <summary>A loaded scene's objects are being woken (may happen inside <see cref="Begin"/> or outside a frame).</summary>
    Activating,
}
