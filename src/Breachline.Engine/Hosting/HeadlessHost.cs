namespace Breachline.Engine.Hosting;

/// <summary>
/// Steps an engine with a fixed frame time and no window: every game test and the executable's headless mode use it.
/// Real time advances by the same fixed amount, so runs repeat exactly.
/// </summary>
public sealed class HeadlessHost
{
    public GameEngine Engine { get; }

    /// <summary>Seconds per frame (1/60 unless told).</summary>
    public float FrameTime { get; set; }

    /// <summary>Frames stepped by this host so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Runs before each frame with the frame's number (counting from 0): scripted input hooks in here.</summary>
    public event Action<int>? BeforeFrame;

    /// <summary>Runs after each frame with the frame's number.</summary>
    public event Action<int>? AfterFrame;

    public HeadlessHost(GameEngine? engine = null, float frameTime = 1f / 60f)
    {
        Engine = engine ?? new GameEngine();
        FrameTime = frameTime;
    }

    /// <summary>Steps <paramref name="frames"/> frames (stops early if the game asked to quit).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Engine.App.QuitRequested; i++) StepOne(FrameTime);
    }

    /// <summary>Steps one frame of a given length (long-frame tests).</summary>
    public void StepOne(float seconds)
    {
        BeforeFrame?.Invoke(Frame);
        Engine.Step(seconds, seconds);
        AfterFrame?.Invoke(Frame);
        Frame++;
    }

    /// <summary>Steps simulated seconds' worth of frames.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.App.QuitRequested) return false;
            StepOne(FrameTime);
        }
        return condition();
    }

    /// <summary>Runs until the game quits or <paramref name="maxFrames"/> (when given) have run; returns frames run.</summary>
    public int Run(int? maxFrames = null)
    {
        var start = Frame;
        while (!Engine.App.QuitRequested && (maxFrames == null || Frame - start < maxFrames)) StepOne(FrameTime);
        return Frame - start;
    }
}
