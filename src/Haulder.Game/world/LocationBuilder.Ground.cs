using System.Numerics;
using P = Haulder.Game.WorldItems.LocationPalette;

namespace Haulder.Game.WorldItems;

public static partial class LocationBuilder
{
    private sealed partial class Job
    {
        private const float MarkY = 0.012f;
        private const float MarkWidth = 0.22f;
        private const float KerbBand = 0.3f;

        /// <summary>Every cell's top surface, the steps between surfaces, and the road markings.</summary>
        private void BuildGround()
        {
            for (int r = 0; r < _map.Rows; r++)
            {
                for (int c = 0; c < _map.Columns; c++)
                {
                    var p = new GridPoint(c, r);
                    var kind = _map[p].Kind;
                    if (kind == CellKind.Wall) continue;
                    var rect = _map.CellBounds(p);
                    var b = GroundAt(rect.Center.X, rect.Center.Z);
                    CellTop(b, p, kind, rect);
                    CellSteps(b, p, kind, rect);
                    if (kind == CellKind.Road) RoadMarks(b, p, rect);
                }
            }
        }

        private void CellTop(MeshBuilder b, GridPoint p, CellKind kind, WorldRect r)
        {
            float jitter = Hash(p.Column, p.Row, 31);
            switch (kind)
            {
                case CellKind.Road:
                case CellKind.Ramp:
                    Top(b, r.MinX, r.MinZ, r.MaxX, r.MaxZ, 0f, Shade(P.Asphalt, 0.98f + 0.04f * jitter));
                    break;
                case CellKind.Path:
                    Top(b, r.MinX, r.MinZ, r.MaxX, r.MaxZ, 0f, Shade(P.PathSand, 0.99f + 0.02f * jitter));
                    break;
                case CellKind.Plaza:
                {
                    // Paving of 4 m slabs in a checker that runs on across cells.
                    float h = _s * 0.5f;
                    for (int i = 0; i < 4; i++)
                    {
                        int ix = i & 1, iz = i >> 1;
                        bool light = ((p.Column * 2 + ix) + (p.Row * 2 + iz)) % 2 == 0;
                        float x0 = r.MinX + ix * h, z0 = r.MinZ + iz * h;
                        Top(b, x0, z0, x0 + h, z0 + h, 0f, light ? P.PlazaLight : P.PlazaDark);
                    }
                    break;
                }
                case CellKind.Grass:
                case CellKind.Tree:
                {
                    // Mowing stripes a cell wide, with a little unevenness.
                    var baseColor = p.Column % 2 == 0 ? P.Grass : P.GrassStripe;
                    Top(b, r.MinX, r.MinZ, r.MaxX, r.MaxZ, 0f, Shade(baseColor, 0.985f + 0.025f * jitter));
                    if (kind == CellKind.Grass) LawnDecor(b, p, r);
                    break;
                }
                case CellKind.Water:
                    Top(b, r.MinX, r.MinZ, r.MaxX, r.MaxZ, -WaterDepth, P.Water);
                    Ripples(b, p, r);
                    break;
                case CellKind.Building:
                    Top(b, r.MinX, r.MinZ, r.MaxX, r.MaxZ, _kerbH, P.Pavement);
                    break;
                case CellKind.Garden:
                    Top(b, r.MinX, r.MinZ, r.MaxX, r.MaxZ, _kerbH, Shade(P.Lawn, 0.99f + 0.02f * jitter));
                    // The pavement strip along the street, in front of the hedge.
                    foreach (var f in Compass)
                    {
                        if (IsBlockSide(KindAt(p.Step(f)))) continue;
                        var (x0, z0, x1, z1) = Strip(r, f, _kerbW);
                        Top(b, x0, z0, x1, z1, _kerbH + 0.004f, P.Pavement);
                    }
                    break;
            }
        }

        /// <summary>A few pale streaks on the water, so a lake reads as water and not as blue paving.</summary>
        private void Ripples(MeshBuilder b, GridPoint p, WorldRect r)
        {
            int n = (int)(Hash(p.Column, p.Row, 77) * 3f);
            var pale = Color.Lerp(P.Water, Color.White, 0.35f);
            for (int i = 0; i < n; i++)
            {
                float x = r.MinX + 1f + Hash(p.Column + i, p.Row, 78) * (_s - 3.5f);
                float z = r.MinZ + 1f + Hash(p.Column, p.Row + i, 79) * (_s - 2f);
                float len = 1.2f + 1.2f * Hash(i, p.Column, 80);
                Top(b, x, z, x + len, z + 0.18f, -WaterDepth + 0.01f, pale);
            }
        }

        /// <summary>Flat things on open lawn, which cars drive over: patches of flowers and clover.</summary>
        private void LawnDecor(MeshBuilder b, GridPoint p, WorldRect r)
        {
            float pick = Hash(p.Column, p.Row, 71);
            if (pick > 0.35f) return;
            var c = r.Center;
            int patches = 2 + (int)(Hash(p.Column, p.Row, 72) * 3f);
            var flower = P.Flowers[(int)(Hash(p.Column, p.Row, 73) * P.Flowers.Length) % P.Flowers.Length];
            for (int i = 0; i < patches; i++)
            {
                float x = c.X + (Hash(p.Column + i, p.Row, 74) - 0.5f) * (_s - 2f);
                float z = c.Z + (Hash(p.Column, p.Row + i, 75) - 0.5f) * (_s - 2f);
                b.Color = pick < 0.2f ? flower : Shade(P.Grass, 0.86f);
                b.AddCylinder(0.35f + 0.35f * Hash(i, p.Row, 76), 0.03f, 6, MeshBuilder.Pose(new Vector3(x, 0.015f, z)));
            }
        }

        /// <summary>Cells that continue a block: no pavement or hedge between them.</summary>
        private static bool IsBlockSide(CellKind k) => k is CellKind.Building or CellKind.Garden;

        /// <summary>A strip of the given width along one side of a rectangle, on its inside.</summary>
        private static (float, float, float, float) Strip(WorldRect r, Facing f, float width) => f switch
        {
            Facing.North => (r.MinX, r.MaxZ - width, r.MaxX, r.MaxZ),
            Facing.South => (r.MinX, r.MinZ, r.MaxX, r.MinZ + width),
            Facing.East => (r.MaxX - width, r.MinZ, r.MaxX, r.MaxZ),
            _ => (r.MinX, r.MinZ, r.MinX + width, r.MaxZ),
        };

        /// <summary>The faces where this cell stands higher than its neighbour: kerbs and water banks.</summary>
        private void CellSteps(MeshBuilder b, GridPoint p, CellKind kind, WorldRect r)
        {
            float top = SurfaceHeight(kind);
            foreach (var f in Compass)
            {
                var nk = KindAt(p.Step(f));
                if (nk == CellKind.Wall) continue;
                float low = SurfaceHeight(nk);
                if (low >= top) continue;
                var (a, e) = Edge(r, f);
                Face(b, a, e, low, top, Dir(f), nk == CellKind.Water ? P.WaterBank : P.Kerb);
                if (nk == CellKind.Water && !IsRaised(kind))
                {
                    // A stone edge along the water.
                    var (x0, z0, x1, z1) = Strip(r, f, 0.45f);
                    Top(b, x0, z0, x1, z1, top + 0.005f, P.Stone);
                }
                if (IsRaised(kind))
                {
                    // A light kerb stone along the top edge.
                    var (x0, z0, x1, z1) = Strip(r, f, KerbBand);
                    Top(b, x0, z0, x1, z1, top + 0.006f, P.Kerb);
                }
            }
        }

        // ---- Road markings ----

        private bool IsRoad(GridPoint p) => KindAt(p) is CellKind.Road or CellKind.Ramp;

        private int RoadNeighbours(GridPoint p)
        {
            int n = 0;
            foreach (var f in Compass) if (IsRoad(p.Step(f))) n++;
            return n;
        }

        /// <summary>A junction the road runs into: a road cell that is not a plain run along the road, met by three roads or more.</summary>
        private bool IsCrossing(GridPoint p, bool eastWest) =>
            KindAt(p) == CellKind.Road && !Runs(p, eastWest) && RoadNeighbours(p) >= 3;

        /// <summary>Whether a road cell runs straight along one axis (east–west when <paramref name="eastWest"/>).</summary>
        private bool Runs(GridPoint p, bool eastWest)
        {
            if (!IsRoad(p) || KindAt(p) == CellKind.Ramp) return false;
            bool h = IsRoad(p.Step(Facing.East)) && IsRoad(p.Step(Facing.West));
            bool v = IsRoad(p.Step(Facing.North)) && IsRoad(p.Step(Facing.South));
            return eastWest ? h && !v : v && !h;
        }

        private void RoadMarks(MeshBuilder b, GridPoint p, WorldRect r)
        {
            bool eastWest = Runs(p, true);
            if (!eastWest && !Runs(p, false)) return;
            // Along: the driving direction; across: the other ground axis.
            var ahead = eastWest ? Facing.East : Facing.North;
            var behind = MapKinds.Opposite(ahead);
            var left = eastWest ? Facing.North : Facing.West;
            bool crossAhead = IsCrossing(p.Step(ahead), eastWest);
            bool crossBehind = IsCrossing(p.Step(behind), eastWest);

            // Dashes on the cell's centre line: the middle of a two-lane street, or a lane line of an avenue.
            float a0 = eastWest ? r.MinX : r.MinZ, mid = eastWest ? (r.MinZ + r.MaxZ) * 0.5f : (r.MinX + r.MaxX) * 0.5f;
            for (int d = 0; d < 2; d++)
            {
                if ((d == 0 && crossBehind) || (d == 1 && crossAhead)) continue;
                float s0 = a0 + _s * (0.125f + 0.5f * d), s1 = s0 + _s * 0.25f;
                AlongMark(b, eastWest, s0, s1, mid, MarkWidth, P.LaneWhite);
            }

            // An avenue two cells wide: a solid yellow centre line on the shared edge, drawn by one of the pair.
            var partner = p.Step(left);
            if (Runs(partner, eastWest))
            {
                float edge = eastWest ? r.MaxZ : r.MinX;
                AlongMark(b, eastWest, a0, a0 + _s, edge - MarkWidth, MarkWidth, P.LaneYellow);
                AlongMark(b, eastWest, a0, a0 + _s, edge + MarkWidth, MarkWidth, P.LaneYellow);
            }

            if (crossAhead) Zebra(b, eastWest, a0 + _s - 3.0f, r);
            if (crossBehind) Zebra(b, eastWest, a0 + 0.6f, r);
        }

        /// <summary>A mark from <paramref name="s0"/> to <paramref name="s1"/> along the road, centred at <paramref name="across"/>.</summary>
        private static void AlongMark(MeshBuilder b, bool eastWest, float s0, float s1, float across, float width, Color color)
        {
            float h = width * 0.5f;
            if (eastWest) Top(b, s0, across - h, s1, across + h, MarkY, color);
            else Top(b, across - h, s0, across + h, s1, MarkY, color);
        }

        /// <summary>A zebra crossing 2.4 m deep starting at <paramref name="s0"/> along the road, across the whole cell.</summary>
        private void Zebra(MeshBuilder b, bool eastWest, float s0, WorldRect r)
        {
            const float depth = 2.4f, stripe = 0.55f, gap = 0.6f;
            float c0 = eastWest ? r.MinZ : r.MinX;
            for (float c = c0 + 0.4f; c + stripe <= c0 + _s - 0.3f; c += stripe + gap)
            {
                if (eastWest) Top(b, s0, c, s0 + depth, c + stripe, MarkY, P.LaneWhite);
                else Top(b, c, s0, c + stripe, s0 + depth, MarkY, P.LaneWhite);
            }
        }
    }
}
