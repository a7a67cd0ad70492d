using Tolva.Engine;

namespace Tolva;

/// <summary>The decoration of a skin model mounted on the gun; its kinds react to firing.</summary>
public class GunDecoration : Component
{
    public virtual void Fire() { }
    public virtual void Release() { }
    public virtual void SetColor(Color color) { }
}
