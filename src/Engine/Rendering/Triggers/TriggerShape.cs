using System.Numerics;

namespace Tavremond.Engine.Rendering.Triggers;

/// <summary>Told when another trigger volume starts or stops overlapping one on the same object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(TriggerShape other);
}

public interface ITriggerExitHandler
{
    void OnTriggerExit(TriggerShape other);
}

/// <summary>
/// A 2D trigger volume in the xy plane, placed at its object's world position plus <see cref="Offset"/> and
/// scaled by its world scale (rotation is ignored). Overlaps are checked once per fixed step; components of
/// the object that handle triggers hear when another volume enters or leaves.
/// </summary>
public abstract class TriggerShape : Behaviour
{
    public Vector2 Offset { get; set; }

    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    internal bool Takes => IsActiveAndEnabled;

    /// <summary>This volume's place in the trigger system's list, increasing in list order; 0 once removed.</summary>
    internal uint TriggerOrder;

    /// <summary>This volume's row in the trigger system's tables while it is in the system.</summary>
    internal int TriggerSlot;

    internal abstract bool Overlaps(TriggerShape other);

    /// <summary>
    /// The volume as the overlap tests see it, with the transform read once: the same centre, half size and radius
    /// that <see cref="WorldCenter"/>, <see cref="BoxTrigger.WorldHalfSize"/> and <see cref="CircleTrigger.WorldRadius"/> give.
    /// </summary>
    internal abstract TriggerVolume Measure();

    protected internal override void OnCreate() => TriggerSystem.For(World).Add(this);

    protected internal override void OnDestroyed() => TriggerSystem.For(World).Remove(this);
}

/// <summary>An axis-aligned box trigger of <see cref="Size"/> (before scale).</summary>
public sealed class BoxTrigger : TriggerShape
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 WorldHalfSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        }
    }

    internal override TriggerVolume Measure()
    {
        var transform = Transform;
        var p = transform.Position;
        var s = transform.LossyScale;
        var offset = Offset;
        var size = Size;
        return TriggerVolume.Box(
            new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y),
            new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f);
    }

    internal override bool Overlaps(TriggerShape other) => other switch
    {
        BoxTrigger b => MathF.Abs(WorldCenter.X - b.WorldCenter.X) <= WorldHalfSize.X + b.WorldHalfSize.X
            && MathF.Abs(WorldCenter.Y - b.WorldCenter.Y) <= WorldHalfSize.Y + b.WorldHalfSize.Y,
        CircleTrigger c => c.Overlaps(this),
        _ => false,
    };
}

/// <summary>A circle trigger of <see cref="Radius"/> (scaled by the larger of the x and y scales).</summary>
public sealed class CircleTrigger : TriggerShape
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override TriggerVolume Measure()
    {
        var transform = Transform;
        var p = transform.Position;
        var s = transform.LossyScale;
        var offset = Offset;
        return TriggerVolume.Circle(
            new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y),
            Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    internal override bool Overlaps(TriggerShape other)
    {
        switch (other)
        {
            case CircleTrigger c:
                float r = WorldRadius + c.WorldRadius;
                return Vector2.DistanceSquared(WorldCenter, c.WorldCenter) <= r * r;
            case BoxTrigger b:
                var half = b.WorldHalfSize;
                var closest = Vector2.Clamp(WorldCenter, b.WorldCenter - half, b.WorldCenter + half);
                return Vector2.DistanceSquared(WorldCenter, closest) <= WorldRadius * WorldRadius;
            default:
                return false;
        }
    }
}
