/*
 * Adds the map's buildings to the location's geometry, each with a collision box. BuildBuildings
 * takes the blocks in turn, asks SidesOf for the four façades, and passes them to AddHouse for
 * small low blocks or AddBlock for the rest. Both write walls, roof and façade quads in world
 * coordinates into one mesh builder, either shared with other solids or, for tall buildings,
 * private to the block. The façades carry what the decorators need: a foot corner, a direction,
 * whether the side looks onto open ground and how high a neighbour hides it. Variation comes from
 * hashing the block's column and row with a different salt for each choice.
 */
using System.Numerics;
using P = Haulder.Game.WorldItems.LocationPalette;

namespace Haulder.Game.WorldItems;

public static partial class LocationBuilder
{
    private sealed partial class Job
    {
        /// <summary>
        /// Glass and doors float this far in front of the wall, because quads in the wall's own
        /// plane would flicker against it.
        /// </summary>
        private const float WindowOut = 0.05f;

        /// <summary>One side of a building: where it starts, which way it runs, where it faces.</summary>
        private readonly record struct Side(Facing Facing, Vector3 Start, Vector3 Along, float Length, bool Street, float Covered)
        {
            /// <summary>
            /// Points out of the building. A spot on the façade is Start + Along * u + up * y, with
            /// y counted from the kerb top, not from road level.
            /// </summary>
            public Vector3 Normal => Dir(Facing);
        }

        private void BuildBuildings()
        {
            var blocks = _map.Buildings;
            Transform? tall = null;
            for (int i = 0; i < blocks.Count; i++)
            {
                var block = blocks[i];
                var f = block.Footprint;
                // Buildings tall enough to hide a car in the next street get a mesh of their own, to sink out of the way.
                bool own = block.Height > SinkingHeight;
                // A low block joins the shared solid mesh picked by its centre; a tall one needs
                // its own, since it must move apart from its surroundings.
                var b = own ? new MeshBuilder() : SolidAt(f.Center.X, f.Center.Z);
                var sides = SidesOf(block, i);
                // Both limits must hold: an 8 m block on three cells goes to AddBlock, and so does
                // a single cell 8.5 m high, which is still too low for shops.
                bool house = block.Height <= 8f && block.Cells.CellCount <= 2;
                if (house) AddHouse(b, block, sides);
                else AddBlock(b, block, sides);
                string name = $"Building {block.Cells.Column},{block.Cells.Row}";
                // The box starts at road level but the walls start at the kerb top, so the kerb
                // height is added to make the box end level with the wall top. Parapets, pitched
                // roofs and roof plant rise above it.
                var collider = StaticBox(name, f, 0f, _kerbH + block.Height, GameLayers.Obstacle, BuildingTag);
                if (!own) continue;

                var foot = new Vector3(f.Center.X, _kerbH, f.Center.Z);
                var mesh = b.Build(name);
                var verts = mesh.Vertices;
                // The mesh was built in world coordinates. Taking the foot off each vertex puts
                // the pivot at the centre of the base, and placing the object at that same foot
                // brings the walls back to where they were; change one and the other must follow.
                for (int v = 0; v < verts.Length; v++) verts[v] -= foot;
                mesh.MarkChanged();
                tall ??= Child("Buildings").Transform;
                var go = Child(name, tall);
                go.Transform.Position = foot;
                _renderers.Add(MeshRenderer.AddTo(go, mesh, _material));
                // The component sits on the collider's object but holds the transform of the
                // separate mesh object as its visual.
                var sink = collider.AddComponent(new SinkingBuilding { Visual = go.Transform, Height = block.Height });
                sink.Enabled = false;
            }
        }

        /// <summary>The four façades: whether each looks onto open ground, and how high a neighbouring block covers it.</summary>
        private Side[] SidesOf(BuildingBlock block, int index)
        {
            // The sides run round the footprint, south, east, north, west, each starting at the
            // corner where the one before ends. Along therefore has the same handedness to the
            // outward normal on each side, which lets FacadeQuad use one corner order for them
            // all. The array has four slots, filled in Compass order.
            var f = block.Footprint;
            float y = _kerbH;
            var sides = new Side[4];
            int k = 0;
            foreach (var facing in Compass)
            {
                var (start, along, length) = facing switch
                {
                    Facing.South => (new Vector3(f.MinX, y, f.MinZ), Vector3.UnitX, f.Width),
                    Facing.East => (new Vector3(f.MaxX, y, f.MinZ), Vector3.UnitZ, f.Depth),
                    Facing.North => (new Vector3(f.MaxX, y, f.MaxZ), -Vector3.UnitX, f.Width),
                    _ => (new Vector3(f.MinX, y, f.MaxZ), -Vector3.UnitZ, f.Depth),
                };
                sides[k++] = new Side(facing, start, along, length, FacesOpenGround(block.Cells, facing), CoveredHeight(block, index, facing));
            }
            return sides;
        }

        private bool FacesOpenGround(CellRect cells, Facing facing)
        {
            // Walks the cells just outside this side; one drivable or water cell is enough. Rows
            // grow southwards although world Z grows northwards, so north is Row - 1 and south is
            // EndRow, the first row past the block.
            int n = facing is Facing.North or Facing.South ? cells.Columns : cells.Rows;
            for (int i = 0; i < n; i++)
            {
                var p = facing switch
                {
                    Facing.North => new GridPoint(cells.Column + i, cells.Row - 1),
                    Facing.South => new GridPoint(cells.Column + i, cells.EndRow),
                    Facing.East => new GridPoint(cells.EndColumn, cells.Row + i),
                    _ => new GridPoint(cells.Column - 1, cells.Row + i),
                };
                if (MapKinds.IsDrivable(KindAt(p)) || KindAt(p) is CellKind.Water) return true;
            }
            return false;
        }

        /// <summary>The tallest block that stands flush against this side (its wall hides ours up to there).</summary>
        private float CoveredHeight(BuildingBlock block, int index, Facing facing)
        {
            var a = block.Cells;
            float best = 0;
            var blocks = _map.Buildings;
            for (int j = 0; j < blocks.Count; j++)
            {
                if (j == index) continue;
                var o = blocks[j].Cells;
                // Ranges are half-open, so blocks that meet only at a corner do not overlap: rows
                // 2–4 and 3–5 do (2 < 5 and 3 < 4), rows 2–4 and 4–6 do not (4 < 4 fails). A
                // partial overlap counts as covering the side's full length.
                bool rows = a.Row < o.EndRow && o.Row < a.EndRow, cols = a.Column < o.EndColumn && o.Column < a.EndColumn;
                bool touches = facing switch
                {
                    Facing.North => cols && o.EndRow == a.Row,
                    Facing.South => cols && o.Row == a.EndRow,
                    Facing.East => rows && o.Column == a.EndColumn,
                    _ => rows && o.EndColumn == a.Column,
                };
                if (touches) best = MathF.Max(best, blocks[j].Height);
            }
            return best;
        }

        private static Side FrontOf(Side[] sides)
        {
            // The camera looks north, so a door on the south side is the one the player sees.
            foreach (var facing in new[] { Facing.South, Facing.East, Facing.West, Facing.North })
                foreach (var s in sides)
                    if (s.Facing == facing && s.Street) return s;
            // With no side on open ground, the first side in the array still gets the door, so
            // callers always have a front.
            return sides[0];
        }

        /// <summary>A quad on a façade: <paramref name="u0"/>–<paramref name="u1"/> along it, <paramref name="y0"/>–<paramref name="y1"/> up from its foot.</summary>
        private static void FacadeQuad(MeshBuilder b, in Side s, float u0, float u1, float y0, float y1, float inset, Color color)
        {
            // A larger inset moves the quad further out from the wall, not into it: sills pass
            // 0.02 and so stand in front of the glass, which passes 0.
            var o = s.Start + s.Normal * (WindowOut + inset);
            b.Color = color;
            b.AddQuad(o + s.Along * u0 + Vector3.UnitY * y0, o + s.Along * u1 + Vector3.UnitY * y0,
                o + s.Along * u1 + Vector3.UnitY * y1, o + s.Along * u0 + Vector3.UnitY * y1, s.Normal);
        }

        /// <summary>
        /// Moves the start corner inwards on both axes. The caller must pass a length already
        /// shortened by twice the inset: a 12 m side with inset 1.6 becomes 8.8 m and ends 1.6 m
        /// short of the far corner.
        /// </summary>
        private static Side Shrink(in Side s, float inset, float length) =>
            s with { Start = s.Start - s.Normal * inset + s.Along * inset, Length = length };

        // ---- Houses: pitched roofs, a door on the street ----

        private void AddHouse(MeshBuilder b, BuildingBlock block, Side[] sides)
        {
            var f = block.Footprint;
            float h = block.Height, y = _kerbH;
            int col = block.Cells.Column, row = block.Cells.Row;
            var center = new Vector3(f.Center.X, y, f.Center.Z);
            var wall = block.Color;

            Box(b, center + new Vector3(0, h / 2, 0), new Vector3(f.Width, h, f.Depth), wall);
            Box(b, center + new Vector3(0, 0.2f, 0), new Vector3(f.Width + 0.16f, 0.4f, f.Depth + 0.16f), Shade(wall, 0.75f));

            // Storeys are stretched to fill the height: 7 m gives 7 / 3 = 2.33, so two floors of
            // 3.5 m. The minimum of one keeps the division below from hitting zero on very low
            // houses.
            int floors = Math.Max(1, (int)MathF.Round(h / 3f));
            float floorH = h / floors;
            var front = FrontOf(sides);
            foreach (var s in sides)
            {
                if (s.Covered >= h) continue;
                // Windows are spread evenly over the side: 8 m gives (8 - 1.2) / 2.1 = 3.2, so
                // three, centred at 1.33, 4 and 6.67 m. On the front's ground floor the middle one
                // is dropped to make room for the door.
                int n = Math.Max(1, (int)((s.Length - 1.2f) / 2.1f));
                float step = s.Length / n;
                for (int fl = 0; fl < floors; fl++)
                {
                    float wy = fl * floorH + floorH * 0.42f;
                    if (wy < s.Covered) continue;
                    for (int i = 0; i < n; i++)
                    {
                        float u = step * (i + 0.5f);
                        if (fl == 0 && s.Facing == front.Facing && MathF.Abs(u - s.Length / 2) < 1.2f) continue;
                        FacadeQuad(b, s, u - 0.5f, u + 0.5f, wy, wy + 1.15f, 0f, P.Glass);
                        // A white sill under each window.
                        FacadeQuad(b, s, u - 0.62f, u + 0.62f, wy - 0.14f, wy, 0.02f, P.Kerb);
                    }
                }
            }
            FacadeQuad(b, front, front.Length / 2 - 0.6f, front.Length / 2 + 0.6f, 0f, 2.1f, 0f, P.Door);

            // A gable roof with its ridge along the longer side.
            var roof = P.Roofs[(int)(Hash(col, row, 41) * P.Roofs.Length) % P.Roofs.Length];
            bool alongX = f.Width >= f.Depth;
            // The roof is worked out as if the ridge ran along X, and yaw turns it for houses
            // deeper than wide. The rise is 45% of the span, capped at 2.6 m: a 5 m span rises
            // 2.25 m, an 8 m span reaches the cap.
            float span = alongX ? f.Depth : f.Width, length = alongX ? f.Width : f.Depth;
            float rise = MathF.Min(2.6f, span * 0.45f);
            // Size of one slope, not of the whole roof: it overhangs 0.25 m at each gable and 0.35
            // m at the eaves. Each wedge is shifted by half its depth so the two meet at the
            // ridge, the second turned by 180 degrees.
            var half = new Vector3(length + 0.5f, rise, span / 2 + 0.35f);
            var yaw = MathUtil.FromEuler(0, alongX ? 0f : 90f, 0);
            var top = center + new Vector3(0, h + rise / 2, 0);
            b.Color = roof;
            b.AddWedge(half, MeshBuilder.Pose(top + Vector3.Transform(new Vector3(0, 0, -half.Z / 2), yaw), yaw));
            var back = yaw * MathUtil.FromEuler(0, 180, 0);
            b.AddWedge(half, MeshBuilder.Pose(top + Vector3.Transform(new Vector3(0, 0, half.Z / 2), yaw), back));
            // The gable ends in the wall colour, under the roof's edges.
            b.Color = wall;
            var gable = new Vector3(length, rise * 0.98f, span / 2);
            b.AddWedge(gable, MeshBuilder.Pose(top + Vector3.Transform(new Vector3(0, -0.01f, -span / 4), yaw), yaw));
            b.AddWedge(gable, MeshBuilder.Pose(top + Vector3.Transform(new Vector3(0, -0.01f, span / 4), yaw), back));

            if (Hash(col, row, 42) < 0.7f)
            {
                float side = Hash(col, row, 43) < 0.5f ? -1f : 1f;
                // Centred at three quarters of the rise, so the foot is buried in the slope and
                // the top clears the ridge: with a 2.6 m rise it spans 1.05 to 2.85 m above the
                // walls.
                var chimney = center + Vector3.Transform(new Vector3(length * 0.28f * side, h + rise * 0.75f, span * 0.18f), yaw);
                Box(b, chimney, new Vector3(0.7f, 1.8f, 0.7f), Shade(roof, 0.8f));
            }
        }

        // ---- Blocks and towers: windows by floor, shop fronts, roofs with plant ----

        private void AddBlock(MeshBuilder b, BuildingBlock block, Side[] sides)
        {
            var f = block.Footprint;
            float h = block.Height, y = _kerbH;
            int col = block.Cells.Column, row = block.Cells.Row;
            var center = new Vector3(f.Center.X, y, f.Center.Z);
            var wall = block.Color;
            int style = (int)(Hash(col, row, 51) * 3f);

            // Tall towers step in for their top storeys.
            float lower = h, inset = 0f;
            // The 9 m minimum leaves the upper tier at least 5.8 m wide after 1.6 m is taken off
            // each side.
            if (h >= 30f && MathF.Min(f.Width, f.Depth) >= 9f)
            {
                lower = MathF.Round(h * (0.62f + 0.16f * Hash(col, row, 52)));
                inset = 1.6f;
            }

            Box(b, center + new Vector3(0, lower / 2, 0), new Vector3(f.Width, lower, f.Depth), wall);
            Box(b, center + new Vector3(0, 0.25f, 0), new Vector3(f.Width + 0.16f, 0.5f, f.Depth + 0.16f), Shade(wall, 0.72f));
            // Height 0 tells Roof to leave the plant off, because the upper tier will stand on
            // this one.
            Roof(b, center + new Vector3(0, lower, 0), f.Width, f.Depth, wall, inset > 0 ? 0 : h, col, row);
            Windows(b, sides, 0f, lower, style, col, row, shops: h >= 9f);
            Shops(b, sides, block, col, row);

            if (inset > 0)
            {
                float w2 = f.Width - 2 * inset, d2 = f.Depth - 2 * inset, upper = h - lower;
                var c2 = center + new Vector3(0, lower, 0);
                Box(b, c2 + new Vector3(0, upper / 2, 0), new Vector3(w2, upper, d2), Shade(wall, 1.04f));
                Roof(b, c2 + new Vector3(0, upper, 0), w2, d2, wall, h, col, row + 1000);
                var upperSides = new Side[4];
                for (int i = 0; i < 4; i++)
                {
                    var s = sides[i];
                    float len = s.Facing is Facing.North or Facing.South ? w2 : d2;
                    var shrunk = Shrink(s, inset, len);
                    // The upper tier measures heights from its own foot, so the start is raised
                    // and the cover lowered by the same amount: a 32 m neighbour beside a 28 m
                    // lower tier still hides 4 m.
                    upperSides[i] = shrunk with { Start = shrunk.Start + new Vector3(0, lower, 0), Covered = MathF.Max(0, s.Covered - lower) };
                }
                Windows(b, upperSides, 0f, upper, style, col, row, shops: false);
            }
        }

        /// <summary>A parapet, the flat roof inside it and some plant on top.</summary>
        private static void Roof(MeshBuilder b, Vector3 top, float w, float d, Color wall, float height, int col, int row)
        {
            var rim = Shade(wall, 0.82f);
            const float t = 0.35f, ph = 0.7f;
            Box(b, top + new Vector3(0, ph / 2, d / 2 - t / 2), new Vector3(w, ph, t), rim);
            Box(b, top + new Vector3(0, ph / 2, -d / 2 + t / 2), new Vector3(w, ph, t), rim);
            // These two rims are shorter by both thicknesses so that they fit between the
            // full-width pair without overlapping at the corners.
            Box(b, top + new Vector3(w / 2 - t / 2, ph / 2, 0), new Vector3(t, ph, d - 2 * t), rim);
            Box(b, top + new Vector3(-w / 2 + t / 2, ph / 2, 0), new Vector3(t, ph, d - 2 * t), rim);
            Top(b, top.X - w / 2 + t, top.Z - d / 2 + t, top.X + w / 2 - t, top.Z + d / 2 - t, top.Y + 0.02f, Color.Lerp(P.RoofTop, wall, 0.3f));
            if (height <= 0) return; // a lower tier: the tower goes on above

            int units = 1 + (int)(Hash(col, row, 61) * 3f);
            for (int i = 0; i < units; i++)
            {
                // The margin keeps units inside the parapet: on a 12 m roof centres stay within
                // 4.5 m of the middle, so a 1.4 m wide unit ends at 5.2 m, short of the rim at
                // 5.65 m.
                float ux = (Hash(col, row, 62 + i) - 0.5f) * (w - 3f), uz = (Hash(col, row, 66 + i) - 0.5f) * (d - 3f);
                Box(b, top + new Vector3(ux, 0.5f, uz), new Vector3(1.4f, 1.0f, 1.1f), P.RoofUnit);
            }
            if (height is >= 10f and < 30f && Hash(col, row, 70) < 0.6f)
            {
                var tank = top + new Vector3((Hash(col, row, 71) - 0.5f) * (w - 4f), 1.4f, (Hash(col, row, 72) - 0.5f) * (d - 4f));
                b.Color = P.WaterTank;
                b.AddCylinder(1.1f, 1.8f, 8, MeshBuilder.Pose(tank));
                b.AddCylinder(1.25f, 0.25f, 8, MeshBuilder.Pose(tank + new Vector3(0, 1.0f, 0)));
            }
            // Starts above the water tank's limit of 30 m, so a roof has a tank or a mast but not
            // both.
            if (height >= 45f)
            {
                b.Color = P.RoofUnit;
                b.AddCylinder(0.14f, 7f, 5, MeshBuilder.Pose(top + new Vector3(0, 3.5f, 0)));
                Box(b, top + new Vector3(0, 7.1f, 0), new Vector3(0.5f, 0.5f, 0.5f), P.Beacon);
            }
        }

        /// <summary>Storeys of windows on every side not hidden by a neighbour: single panes, bands or columns.</summary>
        private static void Windows(MeshBuilder b, Side[] sides, float from, float to, int style, int col, int row, bool shops)
        {
            const float floorH = 3.2f, spacing = 2.5f;
            float first = shops ? 4.2f : 0.9f;
            foreach (var s in sides)
            {
                if (s.Length < 2.4f) continue;
                int n = Math.Max(1, (int)((s.Length - 1.2f) / spacing));
                float step = s.Length / n;
                // Starts above the shop fronts or 0.6 m above the neighbour's roof, whichever is
                // higher. A side hidden to the top leaves no room, and the checks below then draw
                // nothing.
                float start = MathF.Max(first, s.Covered + 0.6f);
                if (style == 2)
                {
                    // Tall columns of glass between piers.
                    float y0 = start, y1 = to - 1.0f;
                    if (y1 - y0 < 2f) continue;
                    for (int i = 0; i < n; i++)
                    {
                        float u = step * (i + 0.5f);
                        FacadeQuad(b, s, u - 0.6f, u + 0.6f, y0, y1, 0f, i % 2 == 0 ? P.Glass : Shade(P.Glass, 1.12f));
                    }
                    continue;
                }
                int floor = 0;
                // Each row must end 0.6 m below the wall top. With a 12 m wall over shops, rows
                // start at 4.2 and 7.4 m; 10.6 m would end at 12.3 m, past 11.4 m, so the loop
                // stops.
                for (float y = start; y + 1.7f <= to - 0.6f; y += floorH, floor++)
                {
                    if (style == 1)
                    {
                        FacadeQuad(b, s, 0.5f, s.Length - 0.5f, y, y + 1.5f, 0f, floor % 3 == 1 ? Shade(P.Glass, 1.1f) : P.Glass);
                        continue;
                    }
                    for (int i = 0; i < n; i++)
                    {
                        float u = step * (i + 0.5f);
                        // Pane, floor and facing all enter the hash, so lit windows are picked one
                        // by one and not by whole rows or sides.
                        bool light = Hash(col * 31 + i, row * 17 + floor, 81 + (int)s.Facing) < 0.22f;
                        FacadeQuad(b, s, u - 0.65f, u + 0.65f, y, y + 1.6f, 0f, light ? P.GlassLight : P.Glass);
                    }
                }
            }
        }

        /// <summary>Shop windows and awnings on the ground floor of the sides that look onto the street.</summary>
        private void Shops(MeshBuilder b, Side[] sides, BuildingBlock block, int col, int row)
        {
            // Must match the height at which AddBlock asks Windows to start at 4.2 m; otherwise
            // windows would run into the shop glass and awnings.
            if (block.Height < 9f) return;
            var awning = P.Awnings[(int)(Hash(col, row, 91) * P.Awnings.Length) % P.Awnings.Length];
            foreach (var s in sides)
            {
                if (!s.Street || s.Length < 4f) continue;
                FacadeQuad(b, s, 0.8f, s.Length - 0.8f, 0.5f, 3.0f, 0f, P.ShopGlass);
                var mid = s.Start + s.Along * (s.Length / 2) + s.Normal * 0.55f + new Vector3(0, 3.3f, 0);
                // Boxes lie along the world axes, so length and depth swap for east and west
                // sides. The 1.1 m depth is centred 0.55 m out, which puts the back edge on the
                // wall.
                var size = s.Facing is Facing.North or Facing.South ? new Vector3(s.Length - 1.2f, 0.14f, 1.1f) : new Vector3(1.1f, 0.14f, s.Length - 1.2f);
                Box(b, mid, size, awning);
            }
        }
    }
}
