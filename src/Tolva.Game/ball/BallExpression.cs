using Tolva.Engine;

namespace Tolva;

/// <summary>The face on a ball skin: cheerful going up, wide-eyed coming down, beaming on a win.</summary>
public sealed class BallExpression : Component
{
    [Authored] public SpriteRenderer? renderer;
    [Authored] public Sprite? win;
    [Authored] public Sprite? up;
    [Authored] public Sprite? down;

    public void ExpressUp() => Show(up);

    public void ExpressDown() => Show(down);

    public void ExpressWin() => Show(win);

    /// <summary>A bounce keeps whatever face the ball wears.</summary>
    public void ExpressBounce() { }

    private void Show(Sprite? face)
    {
        if (renderer is not null) renderer.Sprite = face;
    }
}
