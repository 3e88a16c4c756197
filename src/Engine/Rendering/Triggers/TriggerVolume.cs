using System.Numerics;

namespace Tavremond.Engine.Rendering.Triggers;

/// <summary>
/// A trigger volume measured for one step: a box by its centre and half size, or a circle by its centre and radius,
/// with a slightly widened bounding box that the broad phase compares. The overlap test is the shapes' own, on the
/// same values, so a pair overlaps here exactly when <see cref="TriggerShape.Overlaps"/> says so.
/// </summary>
internal readonly struct TriggerVolume
{
    // Far wider than the rounding of the exact tests, so no pair they accept falls outside the boxes.
    private const float Widening = 1f / 65536;

    public readonly Vector2 Center;
    public readonly Vector2 Half;
    public readonly float Radius;
    public readonly bool IsCircle;
    public readonly float MinX;
    public readonly float MaxX;
    public readonly float MinY;
    public readonly float MaxY;

    private TriggerVolume(Vector2 center, Vector2 half, float radius, bool isCircle)
    {
        Center = center;
        Half = half;
        Radius = radius;
        IsCircle = isCircle;
        var reach = isCircle ? new Vector2(MathF.Abs(radius)) : half;
        var widenX = (MathF.Abs(center.X) + reach.X) * Widening + float.Epsilon;
        var widenY = (MathF.Abs(center.Y) + reach.Y) * Widening + float.Epsilon;
        MinX = center.X - reach.X - widenX;
        MaxX = center.X + reach.X + widenX;
        MinY = center.Y - reach.Y - widenY;
        MaxY = center.Y + reach.Y + widenY;
    }

    public static TriggerVolume Box(Vector2 center, Vector2 half) => new(center, half, 0, isCircle: false);

    public static TriggerVolume Circle(Vector2 center, float radius) => new(center, default, radius, isCircle: true);

    /// <summary>False when a bound is not a number (a centre or size that is, or infinities that cancel): such a
    /// volume cannot be placed on the sweep axis and is tested against every other one instead.</summary>
    public bool HasBounds => MinX <= MaxX && MinY <= MaxY;

    /// <summary>Whether both are the same to the bit, so that every test gives the same answer for both.</summary>
    public bool SameAs(in TriggerVolume other) =>
        IsCircle == other.IsCircle
        && Bits(Center.X) == Bits(other.Center.X) && Bits(Center.Y) == Bits(other.Center.Y)
        && Bits(Half.X) == Bits(other.Half.X) && Bits(Half.Y) == Bits(other.Half.Y)
        && Bits(Radius) == Bits(other.Radius);

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    public bool BoundsMeet(in TriggerVolume other) =>
        other.MinY <= MaxY && MinY <= other.MaxY && other.MinX <= MaxX && MinX <= other.MaxX;

    /// <summary>The exact test, as <see cref="BoxTrigger"/> and <see cref="CircleTrigger"/> compute it.</summary>
    public bool Overlaps(in TriggerVolume other)
    {
        if (IsCircle)
            return other.IsCircle ? CirclesMeet(this, other) : CircleMeetsBox(this, other);
        if (other.IsCircle)
            return CircleMeetsBox(other, this);
        return MathF.Abs(Center.X - other.Center.X) <= Half.X + other.Half.X
            && MathF.Abs(Center.Y - other.Center.Y) <= Half.Y + other.Half.Y;
    }

    private static bool CirclesMeet(in TriggerVolume a, in TriggerVolume b)
    {
        float r = a.Radius + b.Radius;
        return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
    }

    private static bool CircleMeetsBox(in TriggerVolume circle, in TriggerVolume box)
    {
        var closest = Vector2.Clamp(circle.Center, box.Center - box.Half, box.Center + box.Half);
        return Vector2.DistanceSquared(circle.Center, closest) <= circle.Radius * circle.Radius;
    }
}
