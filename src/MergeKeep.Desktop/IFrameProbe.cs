using MergeKeep.Game;

namespace MergeKeep.Desktop;

/// <summary>
/// What watches the window's frames from outside, as the window benchmark does: told of each frame
/// as it begins and ends, and able to step the game and end the run before one. A window with a
/// probe runs as a capture does (a stepped clock, no sound, no waiting on the display's refresh).
/// </summary>
internal interface IFrameProbe
{
    /// <summary>Before a frame, its input polled and the capture script not yet run; false ends the run.</summary>
    bool BeforeFrame(GameHost host, int frame);

    /// <summary>Just before the frame runs (simulation, drawing and presenting).</summary>
    void FrameBegins();

    /// <summary>Just after the frame was presented.</summary>
    void FrameEnded(int frame, SceneRenderer renderer);
}
