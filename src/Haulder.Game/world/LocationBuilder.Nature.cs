/*
 * Adds trees, gardens, water, the border wall, ramps and the land outside the map to a location.
 * Each Build method walks one list or grid of the map and does two separate jobs: it appends
 * shapes to the shared mesh of the chunk that SolidAt picks, and it creates invisible colliders
 * under the colliders node. Since the meshes are only turned into renderers by EmitChunks,
 * everything here that draws through SolidAt has to run before it. The mesh builder keeps its
 * current colour between shapes, so the colour is set before the shapes that use it. Variation
 * comes from position hashes, with differing salts keeping choices independent.
 */
using System.Numerics;
using P = Haulder.Game.WorldItems.LocationPalette;

namespace Haulder.Game.WorldItems;

public static partial class LocationBuilder
{
    private sealed partial class Job
    {
        // ---- Trees ----

        private void BuildTrees()
        {
            foreach (var tree in _map.Trees)
            {
                // The whole tree goes into the chunk under its trunk, even where the crown hangs
                // over the next one.
                var b = SolidAt(tree.Position.X, tree.Position.Z);
                bool pine = Hash(tree.Cell.Column, tree.Cell.Row, 25) < 0.3f;
                Tree(b, tree.Position, tree.Scale, tree.YawDegrees, pine, Hash(tree.Cell.Column, tree.Cell.Row, 26));
                // The collider covers only the trunk, from the tree's foot to 4 m up, and does not
                // grow with the tree's scale.
                StaticBox("Tree", tree.Position + new Vector3(0, 2f, 0), new Vector3(TrunkColliderSize, 4f, TrunkColliderSize), GameLayers.Obstacle, "Untagged");
            }
        }

        /// <summary>A round tree (a trunk and two crowns) or a pine (three cones), about 6 m × <paramref name="scale"/> tall.</summary>
        private static void Tree(MeshBuilder b, Vector3 at, float scale, float yaw, bool pine, float tint)
        {
            // All measures below are for scale 1 and multiplied by s. With s = 1 the pine ends at
            // 3.9 + 2.4 = 6.3 m and the round tree at 4.7 + 1.5 = 6.2 m.
            float s = scale;
            b.Color = P.Trunk;
            if (pine)
            {
                b.AddCylinder(0.25f * s, 1.6f * s, 6, MeshBuilder.Pose(at + new Vector3(0, 0.8f * s, 0)));
                // For a pine the tint shifts the brightness between 0.94 and 1.06; for a round
                // tree it only chooses between two leaf colours.
                var green = Shade(P.Pine, 0.94f + 0.12f * tint);
                // Each cone starts below the tip of the one beneath (1.2 to 4.0, 2.6 to 5.2, 3.9
                // to 6.3 m), so no gap shows between them.
                Cone(b, at + new Vector3(0, 1.2f * s, 0), 2.0f * s, 2.8f * s, 7, green);
                Cone(b, at + new Vector3(0, 2.6f * s, 0), 1.55f * s, 2.6f * s, 7, Shade(green, 1.06f));
                Cone(b, at + new Vector3(0, 3.9f * s, 0), 1.1f * s, 2.4f * s, 7, Shade(green, 1.12f));
                return;
            }
            b.AddCylinder(0.28f * s, 2.2f * s, 6, MeshBuilder.Pose(at + new Vector3(0, 1.1f * s, 0)));
            var leaves = tint < 0.5f ? P.Leaves : P.LeavesLight;
            var turn = MathUtil.FromEuler(0, yaw, 0);
            b.Color = leaves;
            b.AddSphere(2.2f * s, 7, 5, MeshBuilder.Pose(at + new Vector3(0, 3.4f * s, 0), turn));
            b.Color = Shade(leaves, 1.08f);
            // The small crown sits off the trunk's axis, and its offset is turned by the yaw, so
            // trees lean to different sides.
            b.AddSphere(1.5f * s, 6, 4, MeshBuilder.Pose(at + Vector3.Transform(new Vector3(0.7f * s, 4.7f * s, 0.4f * s), turn), turn));
        }

        // ---- Gardens: hedges on the street, lawns with beds, bushes and small trees ----

        private void BuildGardens()
        {
            // Drawing goes cell by cell, because hedges and decor depend on each cell and its
            // neighbours; collision follows below, one box per garden area.
            for (int r = 0; r < _map.Rows; r++)
            {
                for (int c = 0; c < _map.Columns; c++)
                {
                    var p = new GridPoint(c, r);
                    if (_map[p].Kind != CellKind.Garden) continue;
                    var rect = _map.CellBounds(p);
                    var b = SolidAt(rect.Center.X, rect.Center.Z);
                    Hedges(b, p, rect);
                    GardenDecor(b, p, rect);
                }
            }
            foreach (var area in _map.Areas)
            {
                if (area.Surface != SurfaceKind.Garden) continue;
                var r = area.Bounds;
                // A side that is open anywhere is pulled in by the kerb width along its full
                // length, which leaves the pavement strip free to drive on.
                float n = SideOpen(area.Cells, Facing.North) ? _kerbW : 0, s = SideOpen(area.Cells, Facing.South) ? _kerbW : 0;
                float e = SideOpen(area.Cells, Facing.East) ? _kerbW : 0, w = SideOpen(area.Cells, Facing.West) ? _kerbW : 0;
                // The box fills the whole garden up to the hedge top, so nothing drives in and the
                // decor inside needs no colliders of its own.
                StaticBox("Garden", new WorldRect(r.MinX + w, r.MinZ + s, r.MaxX - e, r.MaxZ - n), 0f, _kerbH + HedgeHeight, GameLayers.Obstacle, "Untagged");
            }
        }

        /// <summary>Whether any cell along a side of the rectangle looks onto something other than block.</summary>
        private bool SideOpen(CellRect cells, Facing facing)
        {
            // North and south sides are as long as the column count, east and west sides as long
            // as the row count.
            int count = facing is Facing.North or Facing.South ? cells.Columns : cells.Rows;
            for (int i = 0; i < count; i++)
            {
                // Rows count from north to south, so north is Row - 1. EndRow and EndColumn are
                // exclusive and already name the first cell outside. Beyond the map KindAt answers
                // Wall.
                var p = facing switch
                {
                    Facing.North => new GridPoint(cells.Column + i, cells.Row - 1),
                    Facing.South => new GridPoint(cells.Column + i, cells.EndRow),
                    Facing.East => new GridPoint(cells.EndColumn, cells.Row + i),
                    _ => new GridPoint(cells.Column - 1, cells.Row + i),
                };
                if (!IsBlockSide(KindAt(p))) return true;
            }
            return false;
        }

        /// <summary>
        /// Draws a hedge on each side of the cell that does not adjoin a block. Neighbouring cells
        /// compute their own pieces, which join into one hedge because an end is only shortened
        /// where it meets an open side.
        /// </summary>
        private void Hedges(MeshBuilder b, GridPoint p, WorldRect r)
        {
            const float thick = 0.9f;
            foreach (var f in Compass)
            {
                if (IsBlockSide(KindAt(p.Step(f)))) continue;
                bool horizontal = f is Facing.North or Facing.South;
                // Stop short of a street on either end, so corners meet on the pavement line.
                var endA = horizontal ? Facing.West : Facing.South;
                var endB = MapKinds.Opposite(endA);
                // The low end (west or south) is trimmed by a and the high end by e. With only the
                // west end open, the hedge is one kerb width shorter and its centre moves half a
                // kerb width east.
                float a = IsBlockSide(KindAt(p.Step(endA))) ? 0 : _kerbW;
                float e = IsBlockSide(KindAt(p.Step(endB))) ? 0 : _kerbW;
                // Puts the hedge's outer face exactly one kerb width inside the cell edge, level
                // with the garden collider's face.
                float inward = _kerbW + thick / 2;
                // The side is part of the salt, so the hedges of one cell differ slightly in
                // shade.
                float tint = 0.94f + 0.1f * Hash(p.Column, p.Row, 33 + (int)f);
                Vector3 center, size;
                if (horizontal)
                {
                    float z = f == Facing.North ? r.MaxZ - inward : r.MinZ + inward;
                    center = new Vector3((r.MinX + a + r.MaxX - e) / 2, _kerbH + HedgeHeight / 2, z);
                    size = new Vector3(_s - a - e, HedgeHeight, thick);
                }
                else
                {
                    float x = f == Facing.East ? r.MaxX - inward : r.MinX + inward;
                    center = new Vector3(x, _kerbH + HedgeHeight / 2, (r.MinZ + a + r.MaxZ - e) / 2);
                    size = new Vector3(thick, HedgeHeight, _s - a - e);
                }
                Box(b, center, size, Shade(P.Hedge, tint));
            }
        }

        /// <summary>
        /// Picks one decoration per cell by bands of a hash: below 0.35 a tree, to 0.6 a flower
        /// bed, to 0.8 two bushes, to 0.9 a shed, and above that bare lawn.
        /// </summary>
        private void GardenDecor(MeshBuilder b, GridPoint p, WorldRect r)
        {
            float pick = Hash(p.Column, p.Row, 35);
            var c = r.Center;
            // Moves the decoration up to 1.2 m from the cell's centre on either axis and stands it
            // on the raised ground.
            var at = new Vector3(c.X + (Hash(p.Column, p.Row, 36) - 0.5f) * 2.4f, _kerbH, c.Z + (Hash(p.Column, p.Row, 37) - 0.5f) * 2.4f);
            if (pick < 0.35f)
            {
                Tree(b, at, 0.55f + 0.15f * Hash(p.Column, p.Row, 38), Hash(p.Column, p.Row, 39) * 360f, false, Hash(p.Column, p.Row, 40));
            }
            else if (pick < 0.6f)
            {
                // A flower bed: dark soil with dots of colour.
                Box(b, at + new Vector3(0, 0.1f, 0), new Vector3(2.6f, 0.2f, 1.3f), new Color(0.45f, 0.32f, 0.22f));
                // The remainder keeps the index inside the array even if the hash times the length
                // reaches the length itself.
                var flower = P.Flowers[(int)(Hash(p.Column, p.Row, 41) * P.Flowers.Length) % P.Flowers.Length];
                // Five flowers, 0.5 m apart from -1.0 to 1.0, alternate between -0.25 and 0.25
                // across the bed.
                for (int i = 0; i < 5; i++)
                    Box(b, at + new Vector3(-1.0f + i * 0.5f, 0.3f, (i % 2 - 0.5f) * 0.5f), new Vector3(0.32f, 0.22f, 0.32f), flower);
            }
            else if (pick < 0.8f)
            {
                b.Color = Shade(P.Hedge, 1.1f);
                b.AddSphere(0.9f, 6, 4, MeshBuilder.Pose(at + new Vector3(0, 0.6f, 0)));
                b.AddSphere(0.65f, 6, 4, MeshBuilder.Pose(at + new Vector3(0.9f, 0.45f, 0.3f)));
            }
            else if (pick < 0.9f)
            {
                // A garden shed.
                var wood = new Color(0.66f, 0.5f, 0.36f);
                Box(b, at + new Vector3(0, 0.9f, 0), new Vector3(2.0f, 1.8f, 1.6f), wood);
                b.Color = Shade(wood, 0.7f);
                // A wedge rises towards its +Z side, so this one and its half-turned twin meet in
                // a ridge over the middle. Their undersides lie at 1.8 m, the top of the walls.
                b.AddWedge(new Vector3(2.3f, 0.6f, 1.0f), MeshBuilder.Pose(at + new Vector3(0, 2.1f, -0.5f)));
                b.AddWedge(new Vector3(2.3f, 0.6f, 1.0f), MeshBuilder.Pose(at + new Vector3(0, 2.1f, 0.5f), MathUtil.FromEuler(0, 180, 0)));
            }
        }

        // ---- Water: beds to sink to, volumes that bust, fountains and lily pads ----

        private void BuildWater()
        {
            foreach (var area in _map.WaterAreas)
            {
                var r = area.Bounds;
                // The ground colliders leave water cells out, so this slab, with its top at -0.9
                // m, is what stops a sinking car.
                StaticBox("Water Bed", r, -WaterBedDepth - 1f, -WaterBedDepth, GameLayers.Ground, GroundTag);
                // The trigger reaches 0.2 m below the top of the bed, so a car resting on the bed
                // is still inside it.
                StaticBox("Water", r, -WaterBedDepth - 0.2f, WaterVolumeTop, LayerMask.WaterLayer, WaterTag, trigger: true);
            }
            foreach (var area in _map.WaterAreas)
            {
                var b = SolidAt(area.Bounds.Center.X, area.Bounds.Center.Z);
                // Only a pool of at most four cells with plaza around it gets a fountain; other
                // water gets lily pads.
                if (area.Cells.CellCount <= 4 && Surrounded(area.Cells, CellKind.Plaza)) Fountain(b, area);
                else LilyPads(b, area);
            }
        }

        /// <summary>
        /// Walks the rectangle grown by one cell and tests the ring around it. Water passes as well
        /// as the wanted kind, so a pool split into several rectangles still counts; the map's
        /// outside reads as Wall.
        /// </summary>
        private bool Surrounded(CellRect cells, CellKind kind)
        {
            for (int c = cells.Column - 1; c <= cells.EndColumn; c++)
                for (int r = cells.Row - 1; r <= cells.EndRow; r++)
                {
                    if (cells.Contains(new GridPoint(c, r))) continue;
                    // Corner cells touch the rectangle only at a point, so their kind does not
                    // matter.
                    bool corner = (c == cells.Column - 1 || c == cells.EndColumn) && (r == cells.Row - 1 || r == cells.EndRow);
                    if (!corner && KindAt(c, r) != kind && KindAt(c, r) != CellKind.Water) return false;
                }
            return true;
        }

        private void Fountain(MeshBuilder b, SurfaceArea area)
        {
            var c = area.Bounds.Center;
            b.Color = P.Stone;
            b.AddCylinder(1.6f, 1.0f, 12, MeshBuilder.Pose(c + new Vector3(0, -WaterDepth + 0.5f, 0)));
            b.AddCylinder(0.45f, 2.4f, 8, MeshBuilder.Pose(c + new Vector3(0, 1.2f, 0)));
            b.AddCylinder(1.3f, 0.3f, 12, MeshBuilder.Pose(c + new Vector3(0, 2.3f, 0)));
            b.Color = P.Water;
            // The water disc is narrower than the bowl and ends 3 cm above it (2.48 against 2.45
            // m), so it shows inside a stone rim.
            b.AddCylinder(1.15f, 0.32f, 12, MeshBuilder.Pose(c + new Vector3(0, 2.32f, 0)));

            var spray = Child("Fountain Spray");
            spray.Transform.Position = c + new Vector3(0, 2.6f, 0);
            var ps = spray.AddComponent<ParticleSystem>();
            // At 70 particles a second living at most 1.1 s, about 77 exist at once, well under
            // this cap.
            ps.MaxParticles = 160;
            ps.EmissionRate = 70;
            ps.StartLifetimeMin = 0.9f; ps.StartLifetimeMax = 1.1f;
            ps.StartSpeedMin = 5f; ps.StartSpeedMax = 6f;
            ps.StartSizeMin = 0.25f; ps.StartSizeMax = 0.35f;
            ps.SpreadAngle = 14f;
            ps.GravityModifier = 1f;
            ps.StartColor = new Color(0.8f, 0.92f, 1f, 0.95f);
            ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0)));
            // Seeding from the cell keeps the spray the same for the same map.
            ps.Seed = (uint)(area.Cells.Column * 97 + area.Cells.Row);
        }

        private void LilyPads(MeshBuilder b, SurfaceArea area)
        {
            var r = area.Bounds;
            // Twelve cells give 2 + 4 = 6 pads; from 36 cells on the cap of 14 holds.
            int count = Math.Min(2 + area.Cells.CellCount / 3, 14);
            for (int i = 0; i < count; i++)
            {
                // Keeps pad centres 1.2 m away from the banks.
                float x = r.MinX + 1.2f + Hash(area.Cells.Column + i, area.Cells.Row, 45) * (r.Width - 2.4f);
                float z = r.MinZ + 1.2f + Hash(area.Cells.Column, area.Cells.Row + i, 46) * (r.Depth - 2.4f);
                var at = new Vector3(x, -WaterDepth + 0.02f, z);
                // A pad whose point is not on a water cell is dropped, not moved, so fewer than
                // count may appear.
                if (!_map.TryGetCell(at, out var cell) || _map[cell].Kind != CellKind.Water) continue;
                b.Color = new Color(0.36f, 0.68f, 0.32f);
                b.AddCylinder(0.55f + 0.3f * Hash(i, area.Cells.Row, 47), 0.04f, 7, MeshBuilder.Pose(at));
                // Pads 0, 3, 6 and so on carry a flower; the palette must hold at least four
                // flower colours.
                if (i % 3 == 0) Box(b, at + new Vector3(0.15f, 0.08f, 0.1f), new Vector3(0.22f, 0.14f, 0.22f), P.Flowers[3]);
            }
        }

        // ---- The border: a stone wall with a green top, trees on it ----

        private void BuildWalls()
        {
            float h = _map.WallHeight;
            foreach (var wall in _map.Walls)
            {
                var r = wall.Bounds;
                var b = SolidAt(r.Center.X, r.Center.Z);
                var center = new Vector3(r.Center.X, 0, r.Center.Z);
                // Spans from the water level at -WaterDepth up to h, so no gap shows under a wall
                // beside water.
                Box(b, center + new Vector3(0, (h - WaterDepth) / 2, 0), new Vector3(r.Width, h + WaterDepth, r.Depth), P.WallStone);
                Box(b, center + new Vector3(0, h + 0.1f, 0), new Vector3(r.Width + 0.2f, 0.2f, r.Depth + 0.2f), P.WallCap);
                // Lies 1 cm above the cap's top at h + 0.2, so the two surfaces do not flicker
                // through each other.
                Top(b, r.MinX + 0.7f, r.MinZ + 0.7f, r.MaxX - 0.7f, r.MaxZ - 0.7f, h + 0.21f, P.Hedge);
                StaticBox("Wall", r, -WaterDepth, h, GameLayers.Obstacle, "Untagged");
                // Trees on top, but not along the south side where they would stand between camera and street.
                if (wall.Cells.EndRow == _map.Rows) continue;
                for (int row = wall.Cells.Row; row < wall.Cells.EndRow; row++)
                    for (int col = wall.Cells.Column; col < wall.Cells.EndColumn; col++)
                    {
                        // Leaves about four cells in ten without a tree.
                        if (Hash(col, row, 27) > 0.6f) continue;
                        var cell = _map.CellBounds(new GridPoint(col, row));
                        var at = new Vector3(cell.Center.X + (Hash(col, row, 28) - 0.5f) * 2f, h + 0.2f, cell.Center.Z + (Hash(col, row, 29) - 0.5f) * 2f);
                        Tree(b, at, 0.8f + 0.3f * Hash(col, row, 30), Hash(col, row, 31) * 360f, Hash(col, row, 32) < 0.4f, Hash(col, row, 34));
                    }
            }
        }

        // ---- Ramps: a wedge to jump from, striped, with a triangle collider ----

        private void BuildRamps()
        {
            foreach (var ramp in _map.Ramps)
            {
                var r = ramp.Bounds;
                float h = ramp.Height;
                // A ramp without height gets neither mesh nor collider.
                if (h <= 0) continue;
                var yaw = MathUtil.FromEuler(0, ramp.YawDegrees, 0);
                var center = new Vector3(r.Center.X, h / 2, r.Center.Z);
                var size = new Vector3(r.Width, h, r.Depth);
                var b = SolidAt(r.Center.X, r.Center.Z);
                b.Color = P.RampYellow;
                b.AddWedge(size, MeshBuilder.Pose(center, yaw));
                float slope = MathF.Atan2(h, r.Depth) * MathUtil.Rad2Deg;
                // The product pitches first and yaws second. The pitch is negative because a
                // positive turn about X would tip the +Z end down, while the ramp rises towards
                // +Z.
                var onSlope = yaw * MathUtil.FromEuler(-slope, 0, 0);
                for (int i = 1; i <= 3; i++)
                {
                    float t = i / 4f;
                    // Follows the slope at a quarter, half and three quarters of its length, 3 cm
                    // up so the stripe is not buried. With h = 2 and depth 8, the first lies at y
                    // = -0.47, z = -2 from the centre.
                    var local = new Vector3(0, -h / 2 + h * t + 0.03f, -r.Depth / 2 + r.Depth * t);
                    b.Color = P.RampStripe;
                    b.AddBox(new Vector3(r.Width * 0.9f, 0.04f, 0.7f), MeshBuilder.Pose(center + Vector3.Transform(local, yaw), onSlope));
                }

                var go = Child("Ramp", _colliders);
                go.Layer = GameLayers.Ground;
                go.Tag = GroundTag;
                go.Transform.Position = center;
                go.Transform.Rotation = yaw;
                // The collider mesh stays in the ramp's own frame and is placed by the object's
                // transform, whereas the drawn wedge has its pose baked into the chunk mesh.
                var wedge = MeshBuilder.Wedge(size);
                go.AddComponent(new MeshCollider()).SetMesh(wedge.Vertices, wedge.Indices);
                // Counted by hand, as this collider does not go through StaticBox, which counts
                // its own.
                _colliderCount++;
            }
        }

        // ---- Around the map: open land and a ring of trees ----

        private void BuildSurroundings()
        {
            var map = _map.Bounds;
            float m = SurroundingsWidth;
            var b = new MeshBuilder();
            var green = P.Surroundings;
            // The south and north strips include the corners, and the west and east ones span only
            // the map's depth, so the four never overlap.
            Top(b, map.MinX - m, map.MinZ - m, map.MaxX + m, map.MinZ, 0f, green);
            Top(b, map.MinX - m, map.MaxZ, map.MaxX + m, map.MaxZ + m, 0f, green);
            Top(b, map.MinX - m, map.MinZ, map.MinX, map.MaxZ, 0f, green);
            Top(b, map.MaxX, map.MinZ, map.MaxX + m, map.MaxZ, 0f, green);
            Emit(Child("Surroundings").Transform, "Surroundings", b, castShadows: false);

            // Trees in a loose band beyond the wall; fewer to the south, where the camera looks across them.
            int i = 0;
            // Here t is the distance along the map's outline from the south-west corner: east,
            // north, west, then back south. On a map 80 m wide, t = 84 is 4 m up the east side.
            for (float t = 0; t < 2 * (map.Width + map.Depth); t += 7f, i++)
            {
                for (int band = 0; band < 3; band++)
                {
                    if (Hash(i, band, 55) > 0.75f) continue;
                    // The three bands lie 6 to 11, 15 to 20 and 24 to 29 m outside the map.
                    float outward = 6f + band * 9f + Hash(i, band, 56) * 5f;
                    Vector3 at;
                    if (t < map.Width) at = new Vector3(map.MinX + t, 0, map.MinZ - outward);
                    else if (t < map.Width + map.Depth) at = new Vector3(map.MaxX + outward, 0, map.MinZ + (t - map.Width));
                    else if (t < 2 * map.Width + map.Depth) at = new Vector3(map.MaxX - (t - map.Width - map.Depth), 0, map.MaxZ + outward);
                    else at = new Vector3(map.MinX - outward, 0, map.MaxZ - (t - 2 * map.Width - map.Depth));
                    // Only points on the south side lie below MinZ, so just that side loses its
                    // nearest band.
                    if (at.Z < map.MinZ && band == 0) continue;
                    at.X += (Hash(i, band, 57) - 0.5f) * 4f;
                    // These points lie outside the map; ChunkIndex clamps them, so the trees join
                    // the nearest edge chunk.
                    Tree(SolidAt(at.X, at.Z), at, 0.9f + 0.4f * Hash(i, band, 58), Hash(i, band, 59) * 360f, Hash(i, band, 60) < 0.35f, Hash(i, band, 61));
                }
            }
        }
    }
}
