using Engine;
using Engine.Lua;
using MorvaneHot;

/// <summary>
/// A sprite that steps through a list of images, at most one frame per update: forwards or backwards, ping-pong,
/// a number of passes or forever, and a handler run once when it finishes. Main thread only.
/// </summary>
public class SequentialSprite : MySprite
{
    /// <summary>Run once when the animation finishes, then dropped.</summary>
    [LuaExport]
    public Action? finishHandler;

    private bool animating;
    private int frameIndex = -1;
    private float speed = 10f;
    private float progress;
    private int playedCount;
    private bool revert;
    private bool pingPong;
    private int playTotalCount = 1;
    private ImageRes?[] resMetas = [];

    /// <summary>Index of the frame shown.</summary>
    public int FrameIndex => frameIndex;

    /// <summary>The frames.</summary>
    public ImageRes?[] Frames => resMetas;

    /// <summary>Passes played so far.</summary>
    public int PlayedCount => playedCount;

    /// <summary>True while playing.</summary>
    [LuaExport]
    public bool IsAnimating => animating;

    /// <summary>True once every pass is played.</summary>
    [LuaExport]
    public bool IsStoped => playedCount == playTotalCount;

    /// <summary>Seconds per frame (setting it sets the frame rate to its inverse).</summary>
    [LuaExport]
    public float FrameDuration
    {
        get => 1f / speed;
        set => speed = value > 0f ? 1f / value : speed;
    }

    /// <summary>Turn direction at each end.</summary>
    [LuaExport]
    public bool PingPong
    {
        get => pingPong;
        set => pingPong = value;
    }

    /// <summary>Playing backwards.</summary>
    [LuaExport]
    public bool Revert
    {
        get => revert;
        set => revert = value;
    }

    /// <summary>Play forever (-1 passes) or once.</summary>
    [LuaExport]
    public bool Loop
    {
        get => playTotalCount == -1;
        set => playTotalCount = value ? -1 : 1;
    }

    /// <summary>Passes to play; -1 forever.</summary>
    [LuaExport]
    public int TotalCount
    {
        get => playTotalCount;
        set => playTotalCount = value;
    }

    /// <summary>Frames by image name (unknown names give empty frames); the sprite goes back to frame 0, not playing.</summary>
    [LuaExport]
    public void Initiate(string[] resStrings) => Initiate(ImageRes.Get(resStrings));

    /// <summary>The script form of <see cref="Initiate(string[])"/>: the names as a Lua sequence.</summary>
    [LuaExport]
    public void Initiate(LuaTable resStrings) => Initiate(Names(resStrings));

    /// <summary>Frames as images; the sprite goes back to frame 0, not playing.</summary>
    public void Initiate(ImageRes?[] resMetas)
    {
        this.resMetas = resMetas ?? [];
        if (frameIndex != 0)
        {
            frameIndex = 0;
            ShowFrame();
        }
        progress = 0f;
        animating = false;
    }

    /// <summary>Replaces the frames only (the frame shown changes at the next step).</summary>
    public void SetRes(ImageRes?[] resMetas) => this.resMetas = resMetas ?? [];

    /// <summary>Shows another frame.</summary>
    [LuaExport]
    public void SetFrame(int frameIndex)
    {
        if (this.frameIndex != frameIndex)
        {
            this.frameIndex = frameIndex;
            ShowFrame();
        }
    }

    /// <summary>Plays from the frame shown; after a finished run it starts again at the first frame.</summary>
    [LuaExport]
    public void Play()
    {
        if (frameIndex < 0 || frameIndex >= resMetas.Length)
        {
            // A run that finished stands past its end: without this the first step would end a pass at once.
            frameIndex = 0;
            ShowFrame();
        }
        progress = 0f;
        playedCount = 0;
        revert = false;
        animating = true;
    }

    /// <summary>Jumps to a random frame, then plays.</summary>
    [LuaExport]
    public void RandomPlay()
    {
        if (resMetas.Length > 0)
        {
            SetFrame(MathUtils.Random(resMetas.Length));
        }
        Play();
    }

    /// <summary>Stops stepping, keeping the place.</summary>
    [LuaExport]
    public void Pause() => animating = false;

    /// <summary>Steps again unless finished.</summary>
    [LuaExport]
    public void Resume() => animating = !IsStoped;

    /// <summary>Finishes at once (no handler).</summary>
    [LuaExport]
    public void Stop()
    {
        playedCount = playTotalCount;
        animating = false;
    }

    /// <summary>Steps every frame, so it runs the sprite's update itself rather than being queued.</summary>
    internal override bool RunsOwnUpdate => true;

    /// <summary>The sprite's update, then one frame step when a frame's time has passed.</summary>
    protected override void Update()
    {
        UpdateSprite();
        Step(Time.DeltaTime);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds, at most one frame.</summary>
    public void Step(float deltaTime)
    {
        if (!animating)
        {
            return;
        }
        progress += deltaTime * speed;
        if (progress < 1f)
        {
            return;
        }
        progress -= MathF.Floor(progress);
        int count = resMetas.Length;
        bool passEnded;
        if (revert)
        {
            frameIndex--;
            passEnded = frameIndex < 0;
        }
        else
        {
            frameIndex++;
            passEnded = frameIndex >= count;
        }
        if (passEnded)
        {
            playedCount++;
            if (playTotalCount == -1 || playedCount < playTotalCount)
            {
                if (pingPong)
                {
                    revert = !revert;
                }
                frameIndex = revert ? count - 1 : 0;
            }
            else
            {
                playedCount = playTotalCount;
                animating = false;
                Action? handler = finishHandler;
                finishHandler = null;
                handler?.Invoke();
            }
        }
        if (animating)
        {
            ShowFrame();
        }
    }

    private void ShowFrame()
    {
        if (frameIndex >= 0 && frameIndex < resMetas.Length && resMetas[frameIndex] != null)
        {
            SetRes(resMetas[frameIndex]);
        }
    }

    /// <summary>Far past any sprite sheet's frames; a longer list is a script's mistake.</summary>
    internal const int MaxFrames = 1 << 16;

    internal static string[] Names(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        // A script's table with holes can report a length of hundreds of millions from a few keys.
        int length = table.Length;
        if (length > MaxFrames)
        {
            throw new LuaException($"a frame list of {length} entries is too long (at most {MaxFrames})");
        }
        var names = new string[length];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = table.RawGet((double)(i + 1)) as string ?? string.Empty;
        }
        return names;
    }
}
