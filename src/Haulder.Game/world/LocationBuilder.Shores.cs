using System.Numerics;
using P = Haulder.Game.WorldItems.LocationPalette;

namespace Haulder.Game.WorldItems;

public static partial class LocationBuilder
{
    /// <summary>
    /// Height of the barriers between water and the ground beside it: above the underside of every
    /// car's body, so a car meets them with its body instead of climbing a step with its wheels.
    /// </summary>
    public const float ShoreBarrierHeight = 1.0f;

    private sealed partial class Job
    {
        /// <summary>How the edge between a cell and the water beside it is closed.</summary>
        private enum Shore { None, Railing, Fence, Quay }

        private const float ShoreThickness = 0.6f;
        private const float RailingThickness = 0.3f;
        /// <summary>The widest water a ramp's jump clears, and how far before the bank its ramp may stand, in cells.</summary>
        private const int JumpWaterCells = 2, JumpRunUpCells = 2;

        // ---- Shores: railings on bridges, a fence or a quay wall wherever ground meets water ----

        /// <summary>
        /// Closes every edge between water and a cell a car can be on: railings along bridges, a
        /// fence on a white-and-grey kerb along lawns and paths, a quay wall along paved ground.
        /// A straight run of one kind is one collider, so a car sliding along the shore meets no
        /// seams. Edges that a ramp jumps across stay open.
        /// </summary>
        private void BuildShores()
        {
            foreach (var f in Compass)
            {
                bool eastWest = f is Facing.North or Facing.South;
                int lines = eastWest ? _map.Rows : _map.Columns, length = eastWest ? _map.Columns : _map.Rows;
                for (int line = 0; line < lines; line++)
                {
                    int start = 0;
                    var run = (Kind: Shore.None, Base: 0f);
                    for (int i = 0; i <= length; i++)
                    {
                        var here = i < length ? ShoreAt(eastWest ? new GridPoint(i, line) : new GridPoint(line, i), f) : (Shore.None, 0f);
                        if (here == run) continue;
                        if (run.Kind != Shore.None)
                            ShoreRun(eastWest ? new CellRect(start, line, i - start, 1) : new CellRect(line, start, 1, i - start), f, run.Kind, run.Base);
                        run = here;
                        start = i;
                    }
                }
            }
        }

        /// <summary>What closes the edge on side <paramref name="f"/> of a cell, and the height it stands on.</summary>
        private (Shore Kind, float Base) ShoreAt(GridPoint p, Facing f)
        {
            var kind = KindAt(p);
            if (kind is CellKind.Wall or CellKind.Water || KindAt(p.Step(f)) != CellKind.Water || OnJump(p, f)) return (Shore.None, 0f);
            // Drivable ground with water or the border across it is a bridge.
            if (MapKinds.IsDrivable(kind) && KindAt(p.Step(MapKinds.Opposite(f))) is CellKind.Water or CellKind.Wall) return (Shore.Railing, 0f);
            return (kind is CellKind.Grass or CellKind.Tree or CellKind.Path ? Shore.Fence : Shore.Quay, SurfaceHeight(kind));
        }

        /// <summary>Whether the water edge lies on a ramp's jump: a ramp on this bank faces across to ground on the other, or one there faces back.</summary>
        private bool OnJump(GridPoint p, Facing f) =>
            FarBank(p, f, out var far) && (RampFacing(p, f) || RampFacing(far, MapKinds.Opposite(f)));

        /// <summary>The first cell past the water ahead; true when it is drivable and the water is narrow enough to jump.</summary>
        private bool FarBank(GridPoint p, Facing f, out GridPoint far)
        {
            far = p.Step(f);
            for (int n = 0; n < JumpWaterCells && KindAt(far) == CellKind.Water; n++) far = far.Step(f);
            return MapKinds.IsDrivable(KindAt(far));
        }

        /// <summary>Whether a ramp facing <paramref name="f"/> stands on <paramref name="p"/> or on the road just behind it.</summary>
        private bool RampFacing(GridPoint p, Facing f)
        {
            var back = MapKinds.Opposite(f);
            for (int i = 0; i <= JumpRunUpCells && MapKinds.IsDrivable(KindAt(p)); i++, p = p.Step(back))
                if (KindAt(p) == CellKind.Ramp && _map[p].Facing == f) return true;
            return false;
        }

        /// <summary>One straight run of barrier along side <paramref name="f"/> of a row or column of cells.</summary>
        private void ShoreRun(CellRect cells, Facing f, Shore kind, float y0)
        {
            bool eastWest = f is Facing.North or Facing.South;
            var along = eastWest ? Vector3.UnitX : Vector3.UnitZ;
            // Edge runs from west to east or from south to north.
            var (a, e) = Edge(_map.RectBounds(cells), f);
            var first = new GridPoint(cells.Column, cells.EndRow - 1);
            var last = new GridPoint(cells.EndColumn - 1, cells.Row);
            // Where the shore turns an inside corner, reach over the corner to meet the barrier that goes on round it.
            if (KindAt(first.Step(eastWest ? Facing.West : Facing.South).Step(f)) != CellKind.Water) a -= along * ShoreThickness;
            if (KindAt(last.Step(eastWest ? Facing.East : Facing.North).Step(f)) != CellKind.Water) e += along * ShoreThickness;

            float length = Vector3.Distance(a, e);
            var inward = -Dir(f);
            var centre = (a + e) / 2;
            var b = SolidAt(centre.X, centre.Z);
            Vector3 At(float u, float inset, float y) => a + along * u + inward * inset + new Vector3(0, y0 + y, 0);
            Vector3 Span(float len, float height, float thick) => eastWest ? new(len, height, thick) : new(thick, height, len);
            float thickness = ShoreThickness, mid = ShoreThickness / 2;
            switch (kind)
            {
                case Shore.Railing:
                {
                    thickness = RailingThickness;
                    int posts = Math.Max(1, (int)MathF.Round(length / _s * 4f));
                    for (int i = 0; i <= posts; i++)
                        Box(b, At(0.2f + i * (length - 0.4f) / posts, 0.15f, 0.45f), new Vector3(0.2f, 0.9f, 0.2f), P.Railing);
                    Box(b, At(length / 2, 0.15f, 0.9f), Span(length, 0.14f, 0.14f), P.Railing);
                    Box(b, At(length / 2, 0.15f, 0.5f), Span(length, 0.112f, 0.14f), P.Railing);
                    break;
                }
                case Shore.Fence:
                {
                    // Kerb stones about 2 m long, white and grey in turn, a post at every joint, one rail.
                    int stones = Math.Max(1, (int)MathF.Round(length / 2f));
                    float stone = length / stones;
                    for (int i = 0; i < stones; i++)
                        Box(b, At((i + 0.5f) * stone, mid, 0.175f), Span(stone, 0.35f, thickness), i % 2 == 0 ? P.Kerb : P.KerbGrey);
                    for (int i = 0; i <= stones; i++)
                        Box(b, At(Math.Clamp(i * stone, 0.1f, length - 0.1f), mid, 0.62f), new Vector3(0.2f, 0.6f, 0.2f), P.Railing);
                    Box(b, At(length / 2, mid, 0.88f), Span(length, 0.14f, 0.16f), P.FenceRail);
                    break;
                }
                default:
                {
                    // A grey stone parapet with a white pier about every 4 m.
                    Box(b, At(length / 2, mid, 0.4f), Span(length, 0.8f, thickness), Shade(P.KerbGrey, 0.85f));
                    Box(b, At(length / 2, mid, 0.86f), Span(length, 0.12f, thickness + 0.12f), P.KerbGrey);
                    int piers = Math.Max(1, (int)MathF.Round(length / 4f));
                    for (int i = 0; i <= piers; i++)
                        Box(b, At(Math.Clamp(i * length / piers, 0.4f, length - 0.4f), mid, 0.5f), new Vector3(0.8f, 1.0f, 0.8f), P.Kerb);
                    break;
                }
            }
            StaticBox(kind.ToString(), At(length / 2, thickness / 2, ShoreBarrierHeight / 2), Span(length, ShoreBarrierHeight, thickness), GameLayers.Obstacle, "Untagged");
        }
    }
}
