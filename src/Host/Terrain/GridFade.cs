namespace Host.Terrain;

/// <summary>
/// The fade of a build grid, shared by the tile map's and the procedural terrain's grids: hidden, fading in,
/// shown (for a time, or until told), fading out. States number as the grids' own <c>Status</c> enums.
/// </summary>
internal struct GridFade
{
    public const int Hiding = 0, FadingIn = 1, FadingOut = 2, Showing = 3;

    /// <summary>Seconds of a fade in or out.</summary>
    public const float FadeTime = 0.3f;

    public int State;
    public float Timer;

    /// <summary>Seconds left to stay shown; 0 or less: until told.</summary>
    public float ShowTime;

    /// <summary>Replaces the show time; true when a fade-in starts (the grid sets alpha 0 and shows itself).</summary>
    public bool FadeIn(float showTime)
    {
        ShowTime = showTime;
        if (State is Hiding or FadingOut)
        {
            State = FadingIn;
            Timer = FadeTime;
            return true;
        }
        return false;
    }

    /// <summary>Starts fading out when shown or fading in.</summary>
    public void FadeOut()
    {
        if (State is FadingIn or Showing)
        {
            State = FadingOut;
            Timer = FadeTime;
        }
    }

    /// <summary>Advances by <paramref name="dt"/>: <paramref name="alpha"/> is the factor to set (negative: unchanged), <paramref name="hide"/> true once faded out.</summary>
    public void Step(float dt, out float alpha, out bool hide)
    {
        alpha = -1f;
        hide = false;
        switch (State)
        {
            case Showing:
                if (ShowTime > 0f)
                {
                    ShowTime -= dt;
                    if (ShowTime <= 0f)
                    {
                        State = FadingOut;
                        Timer = FadeTime;
                    }
                }
                break;
            case FadingOut:
                Timer -= dt;
                if (Timer > 0f)
                {
                    alpha = Timer / FadeTime;
                }
                else
                {
                    State = Hiding;
                    hide = true;
                }
                break;
            case FadingIn:
                Timer -= dt;
                if (Timer > 0f)
                {
                    alpha = 1f - Timer / FadeTime;
                }
                else
                {
                    alpha = 1f;
                    State = Showing;
                }
                break;
        }
    }
}
