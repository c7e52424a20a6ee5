namespace MorvaneHot;

/// <summary>
/// The fade of a cell grid (the world map's and the battle map's): hidden, fading in, shown (for a while, or until
/// told), fading out. Its owner draws the alpha it is handed and switches its object on and off. Main thread.
/// </summary>
internal sealed class GridFade
{
    /// <summary>The states, numbered as the grids' own Status enums number them.</summary>
    public const int Hiding = 0, FadingIn = 1, FadingOut = 2, Showing = 3;

    private readonly float fadingTime;
    private readonly Action<float> setAlpha;
    private readonly Action<bool> setActive;

    /// <summary>A fade of <paramref name="fadingTime"/> seconds each way, drawing through its owner's callbacks.</summary>
    public GridFade(float fadingTime, Action<float> setAlpha, Action<bool> setActive)
    {
        this.fadingTime = fadingTime;
        this.setAlpha = setAlpha;
        this.setActive = setActive;
    }

    /// <summary>One of <see cref="Hiding"/>, <see cref="FadingIn"/>, <see cref="FadingOut"/>, <see cref="Showing"/>.</summary>
    public int State { get; private set; } = Hiding;

    /// <summary>Seconds left of the current fade.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Seconds left shown; 0 or less stays shown.</summary>
    public float ShowingTime { get; private set; }

    /// <summary>Shows the grid, fading in unless already shown; it fades out after <paramref name="showingTime"/> s (0 or less: stays).</summary>
    public void FadeIn(float showingTime)
    {
        ShowingTime = showingTime;
        if (State is Hiding or FadingOut)
        {
            State = FadingIn;
            TimeLeft = fadingTime;
            setAlpha(0f);
            setActive(true);
        }
    }

    /// <summary>Starts a fade-out unless hidden or already fading out.</summary>
    public void FadeOut()
    {
        if (State is FadingIn or Showing)
        {
            State = FadingOut;
            TimeLeft = fadingTime;
        }
    }

    /// <summary>Forgets the fade: hidden, the object left as it is.</summary>
    public void Forget() => State = Hiding;

    /// <summary>Advances the fade by <paramref name="delta"/> seconds.</summary>
    public void Step(float delta)
    {
        switch (State)
        {
            case FadingIn:
                TimeLeft -= delta;
                if (TimeLeft > 0f)
                {
                    setAlpha(1f - TimeLeft / fadingTime);
                }
                else
                {
                    setAlpha(1f);
                    State = Showing;
                }
                break;
            case Showing when ShowingTime > 0f:
                ShowingTime -= delta;
                if (ShowingTime <= 0f)
                {
                    State = FadingOut;
                    TimeLeft = fadingTime;
                }
                break;
            case FadingOut:
                TimeLeft -= delta;
                if (TimeLeft > 0f)
                {
                    setAlpha(TimeLeft / fadingTime);
                }
                else
                {
                    State = Hiding;
                    setActive(false);
                }
                break;
        }
    }
}
