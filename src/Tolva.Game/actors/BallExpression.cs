using Tolva.Engine;

namespace Tolva;

/// <summary>The face on a ball skin: cheerful going up, wide-eyed coming down, beaming on a win.</summary>
public sealed class BallExpression : Component
{
    // Authored references.
    public SpriteRenderer? renderer;
    public Sprite? win;
    public Sprite? up;
    public Sprite? down;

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
