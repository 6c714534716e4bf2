/*
 * Checks a bend's angle and radius, then lays it as points on a circular arc, leaving the route's
 * pen at the arc's end with the turned heading.
 */
using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Levels.Pieces;

/// <summary>A level bend of <see cref="RoutePiece.Angle"/> degrees (positive turns right) about a centre <see cref="RoutePiece.Radius"/> away.</summary>
public sealed class CurvePiece : PieceKind
{
    const float StepDegrees = 4f;

    public override string Word => "curve";
    public override int ListOrder => 1;

    internal override RoutePiece Read(FieldReader r, float minRadius)
    {
        var p = new RoutePiece { Angle = r.Number("angle", -180f, 180f), Radius = r.Number("radius", minRadius, 200f) };
        // The range above lets through zero and tiny angles, which have no useful arc.
        if (MathF.Abs(p.Angle) < 5f)
            throw r.Error(r.Get("angle"), "a curve turns at least 5 degrees either way, not " + FieldReader.Fmt(p.Angle));
        return p;
    }

    /// <summary>
    /// Arc length: 90 degrees at radius 10 measures about 15.7.
    /// </summary>
    public override float Measure(RoutePiece p) => MathF.Abs(p.Angle) * MathUtil.Deg2Rad * p.Radius;

    internal override void Lay(LevelRoute route, RoutePiece p, Vector3 start, Vector3 forward)
    {
        float heading = route.penHeading;
        float sign = MathF.Sign(p.Angle);
        float total = MathF.Abs(p.Angle) * MathUtil.Deg2Rad;
        var right = LevelRoute.Right(heading);
        var centre = start + right * (sign * p.Radius);
        // The stricter limit wins: the angle step governs tight bends, the distance step wide
        // ones. By angle alone, 90 degrees needs 23 points.
        int n = Math.Max((int)MathF.Ceiling(MathF.Abs(p.Angle) / StepDegrees),
                         (int)MathF.Ceiling(total * p.Radius / LevelRoute.StraightStep));
        for (int i = 1; i <= n; i++)
        {
            float phi = total * i / n;
            // At phi = 0 this would be the start itself, hence the loop from 1.
            var q = centre - right * (sign * p.Radius * MathF.Cos(phi)) + forward * (p.Radius * MathF.Sin(phi));
            route.Add(q, heading - sign * phi);
        }
        route.penHeading = heading - sign * total;
        route.penPosition = route.LastPoint;
    }
}
