using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Effects;

/// <summary>
/// The battle projectile: flies along a cubic curve with a random start handle for 0.5 s, then
/// tells its manager "boomBlock" (when it has one) and removes itself 0.3 s later.
/// </summary>
public sealed class EffectScript1 : Behaviour
{
    public Bezier? myBezier;
    public float t;
    public float lifeTime = 1f;
    public Vector3 targetPos;
    public bool start;
    public Behaviour? manager;

    /// <summary>Flies to the bottom centre of the own board and tells <paramref name="delegater"/> on landing.</summary>
    public void setTarget(object? block, Behaviour? delegater)
    {
        manager = delegater;
        targetPos = new Vector3(-103, -257, 0);
        launch();
    }

    /// <summary>Flies to a position and tells no one.</summary>
    public void setTargetPos(Vector3 position)
    {
        targetPos = position;
        launch();
    }

    private void launch()
    {
        start = true;
        myBezier = new Bezier(Node.LocalPosition, App.Current.Random.InsideUnitSphere() * 200, Vector3.Zero, targetPos);
    }

    protected internal override void Update(float dt)
    {
        if (!start || myBezier == null) return;
        t += 2 * dt;
        Node.LocalPosition = myBezier.GetPointAtTime(t);
        if (t > lifeTime) end();
    }

    private void end()
    {
        start = false;
        if (manager != null) manager.Node.SendMessage("boomBlock");
        Invoke(nameof(kill), 0.3f);
    }

    private void kill() => Node.Destroy();
}
