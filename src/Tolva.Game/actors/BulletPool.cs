using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The bullets of earlier guns, with their trails and flames, kept switched off under an object
/// that outlives the play field, so that the gun of the next level takes them instead of building
/// new ones.
/// </summary>
public sealed class BulletPool : Singleton<BulletPool>
{
    private readonly Dictionary<string, Stack<Bullet>> _kept = new(StringComparer.Ordinal);
    private SceneObject _holder = null!;

    /// <summary>Bullets this pool has ever had to build.</summary>
    public int BulletsMade { get; private set; }

    /// <summary>Bullets waiting to be taken.</summary>
    public int Free { get; private set; }

    protected override void OnCreated()
    {
        _holder = new SceneObject("Kept", SceneObject);
        _holder.SetActive(false);
    }

    /// <summary>A switched-off bullet of <paramref name="template"/> under <paramref name="parent"/>, at rest as a new one.</summary>
    public Bullet Take(Template template, Transform? parent)
    {
        if (_kept.TryGetValue(template.Name, out var stack))
            while (stack.TryPop(out var bullet))
            {
                Free--;
                if (!bullet.IsValid) continue;
                bullet.Transform.SetParent(parent, keepWorld: false);
                bullet.ResetAsNew();
                // Its hooks run after the play field's and from the frame after it is fired, as a new bullet's do.
                Context.World.RunAsNew(bullet.SceneObject);
                return bullet;
            }
        BulletsMade++;
        var made = template.Instantiate<Bullet>(parent);
        made.SceneObject.SetActive(false);
        return made;
    }

    /// <summary>The bullet goes back, wherever it was in its flight or bounce.</summary>
    public void Give(Template template, Bullet bullet)
    {
        if (!bullet.IsValid) return;
        Context.Tweens.KillTweensOf(bullet.Transform, complete: false);
        bullet.SceneObject.SetActive(false);
        bullet.Transform.SetParent(_holder.Transform, keepWorld: false);
        if (!_kept.TryGetValue(template.Name, out var stack)) _kept.Add(template.Name, stack = new Stack<Bullet>());
        stack.Push(bullet);
        Free++;
    }
}
