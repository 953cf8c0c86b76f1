/*
 * Assembles the 3D scene behind the start menu and returns it as a MenuStage. Build makes the
 * light, floor, turntable and camera at once but leaves the car and location containers empty; the
 * Populate callback fills them through Locations and CarSamples when it is invoked. The scenery is
 * put together from simple shapes in a MeshBuilder, whose Color applies to the shapes added after
 * it is set. StartStagePanels makes the matching interface pieces, and its cell size also governs
 * the icons that PowerUpIcon builds on request.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Screens;

/// <summary>
/// Builds the start screen's 3D stage: a toy diorama per location in a row behind, the car
/// turntable in front with every car of the catalogue on it (one shown at a time), the sun, and
/// the menu camera that frames whichever the start screen points at.
/// </summary>
public static class StartStage
{
    /// <summary>Where the camera stands relative to what it frames: above, in front and to the right.</summary>
    public static readonly Vector3 CameraPlace = new(16f, 16f, 23f);
    /// <summary>
    /// The camera stands on the positive Z side of what it frames, so -90 puts the row behind the
    /// turntable, which stays at the origin.
    /// </summary>
    public static readonly Vector3 LocationsRow = new(0, 0, -90);
    /// <summary>
    /// Measured from centre to centre: with blocks 24 wide, 24 of empty floor remains between
    /// neighbours.
    /// </summary>
    public const float LocationSpacing = 48f;
    public const float TurntableRadius = 3.1f, TurntableHeight = 0.3f;

    /// <summary>
    /// A null powerUpsPanel is passed on as it is. Populate works with the stage's own World.
    /// Neither of its two steps clears its container, so a second call would add a second set of
    /// cars and locations.
    /// </summary>
    public static MenuStage Build(World world, GameObject? powerUpsPanel)
    {
        Daylight.Apply(world);
        Daylight.AddSun().Intensity = 0.9f;
        Floor();

        var holder = new GameObject("MenuStage");
        var (turntable, cars) = Turntable();
        var locations = new GameObject("LocationsSampleItemContainer");
        locations.Transform.Position = LocationsRow;
        return holder.AddComponent(new MenuStage
        {
            MenuCamera = Camera(world),
            LocationsSampleItemContainer = locations,
            Turntable = turntable.Transform,
            CarsSampleItemContainer = cars,
            CarPowerupsPanel = powerUpsPanel,
            AddPowerUpIcon = PowerUpIcon,
            Populate = s => { Locations(s.World, locations); CarSamples(s.World, cars); },
        });
    }

    /// <summary>
    /// The tint is in the mesh while the material stays white, as with the turntable and the
    /// dioramas.
    /// </summary>
    private static void Floor()
    {
        var ground = new GameObject("Ground") { Tag = "Ground", Layer = GameLayers.Ground };
        var b = new MeshBuilder { Color = new Color(0.66f, 0.72f, 0.78f) };
        b.AddPlane(400, 400, MeshBuilder.Pose(Vector3.Zero));
        MeshRenderer.AddTo(ground, b.Build("StageFloor"), new Material(Color.White, "StageFloor")).CastShadows = false;
    }

    /// <summary>
    /// Starts where the middle of the location row is framed: (0, 0, -90) plus CameraPlace is (16,
    /// 16, -67). CameraFollow gets the same offset, so a first target there needs no glide.
    /// </summary>
    private static CameraFollow Camera(World world)
    {
        // The full name is needed here because a plain Camera in an expression means this method;
        // as a type argument below it still means the class.
        var go = new GameObject("Main Camera") { Tag = Haulder.Engine.Rendering.Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        // With an orthographic view distance does not change the size of things, so zooming goes
        // through OrthographicSize, which has its own smoothing speed below.
        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        cam.FarClipPlane = 300f;
        // Read once, so anything that changes the sky colour has to run before this.
        cam.BackgroundColor = RenderSettings.Of(world).SkyColor;
        go.Transform.Position = LocationsRow + CameraPlace;
        return go.AddComponent(new CameraFollow { TargetOffset = CameraPlace, PositionSmoothSpeed = 3f, RotationSmoothSpeed = 4f, OrthographicSizeSmoothSpeed = 3f });
    }

    // ---- Cars ------------------------------------------------------------------------------------

    private static (GameObject Turntable, GameObject Cars) Turntable()
    {
        var table = new GameObject("Turntable");
        var b = new MeshBuilder { Color = P.GetColor(P.ColorNames.Yellow, 0) };
        // The base spans heights 0 to 0.18 and sticks out 0.25 as a rim. The disc added next spans
        // 0.01 to 0.31; its lift of 0.01 keeps the two undersides out of one plane, where they
        // could flicker.
        b.AddCylinder(TurntableRadius + 0.25f, TurntableHeight * 0.6f, 40, MeshBuilder.Pose(new Vector3(0, TurntableHeight * 0.3f, 0)));
        b.Color = P.GetColor(P.ColorNames.DarkGrey, 0);
        b.AddCylinder(TurntableRadius, TurntableHeight, 40, MeshBuilder.Pose(new Vector3(0, TurntableHeight * 0.5f + 0.01f, 0)));
        // Stripes on the top show the spin.
        b.Color = P.GetColor(P.ColorNames.Yellow, 1);
        for (int i = 0; i < 8; i++)
        {
            var turn = MathUtil.AngleAxis(i * 45f, Vector3.UnitY);
            // The same turn goes to place and orientation, so each stripe points outward. It
            // covers radii 2.5 to 3.0, inside the disc's 3.1, and rests on the disc's top at 0.31.
            b.AddBox(Vector3.Transform(new Vector3(0, TurntableHeight + 0.02f, TurntableRadius - 0.35f), turn), new Vector3(0.18f, 0.02f, 0.5f), turn);
        }
        MeshRenderer.AddTo(table, b.Build("Turntable"), new Material(Color.White, "Turntable"));

        var cars = new GameObject("CarsSampleItemContainer");
        // As a child of the table the container turns with it, so spinning the turntable spins the
        // cars.
        cars.Transform.SetParent(table.Transform, false);
        cars.Transform.LocalPosition = new Vector3(0, TurntableHeight + 0.02f, 0);
        return (table, cars);
    }

    private static void CarSamples(World world, GameObject cars)
    {
        var catalogue = CarsManager.Ensure(world);
        foreach (var data in catalogue.GetAllCarsData())
        {
            var sample = new GameObject("CarSample" + data.Index);
            sample.Transform.SetParent(cars.Transform, false);
            sample.AddComponent(new SmoothPose { RotationSpeed = 6f, PositionSpeed = 6f });
            var template = catalogue.GetCarDemo(data);
            // A car without a demo still keeps its empty sample, so the children stay one per
            // catalogue entry and in the same order.
            if (template != null) DisplayCar(template.Instantiate(sample.Transform));
            sample.SetActive(false);
        }
    }

    // A menu car is a model to look at: it stays where the stage puts it and drives in when shown.
    private static void DisplayCar(GameObject car)
    {
        // Drops any pose the template carried, so the car stands at its sample's origin.
        car.Transform.LocalPosition = Vector3.Zero;
        car.Transform.LocalRotation = Quaternion.Identity;
        // Kinematic and without gravity, the body is neither dropped nor pushed by physics, which
        // would fight the drive-in. A model without a Rigidbody is accepted too.
        if (car.GetComponent<Rigidbody>() is { } body) { body.IsKinematic = true; body.UseGravity = false; }
        // Null if the model has no such child or the child has no AudioSource; IntroDrive then
        // gets no sound.
        var engine = car.Find("EngineSound")?.GetComponent<AudioSource>();
        car.AddComponent(new IntroDrive { Sound = engine, from = -7f, to = 0f, Duration = 1.6f });
    }

    /// <summary>
    /// Fills a cell of 104 exactly: from the top, a margin of 6, the icon's 68, a gap of 1, the
    /// name's 26 and a margin of 3. A smaller Cell would make the name overlap the icon.
    /// </summary>
    private static void PowerUpIcon(GameObject parent, IPowerUp powerUp)
    {
        var box = UIFactory.Image(parent, "PowerUp_" + powerUp.GetName(), new Vector2(StartStagePanels.Cell, StartStagePanels.Cell), P.GetColor(P.ColorNames.DarkGrey, 0).WithAlpha(0.85f));
        box.RaycastTarget = false;
        var use = UIFactory.Element("UseButton", box.GameObject);
        use.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(68, 68), new Vector2(0, -6));
        var tex = powerUp.GetIcon();
        var image = UIFactory.Image(use, "Image", new Vector2(68, 68), Color.White);
        image.RectTransform.Stretch();
        if (tex != null) image.Sprite = new Sprite(tex);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        ScreenKit.Pin(ScreenKit.Label(box.GameObject, "Name", powerUp.GetName(), 17, TextAnchor.MiddleCenter, new Vector2(StartStagePanels.Cell - 2, 26), ScreenKit.TextColor), new Vector2(0.5f, 0f), new Vector2(StartStagePanels.Cell - 2, 26), new Vector2(0, 3));
    }

    // ---- Locations --------------------------------------------------------------------------------

    private static void Locations(World world, GameObject container)
    {
        var levels = LevelManager.Ensure(world).AllLocations;
        for (int i = 0; i < levels.Count; i++)
        {
            var sample = new GameObject("LocationSample" + (i + 1));
            sample.Transform.SetParent(container.Transform, false);
            // Centres the row on the container: three locations stand at -48, 0 and 48, four at
            // -72, -24, 24 and 72. Dividing by 2f matters, as integer division would push an even
            // count 24 off centre.
            sample.Transform.LocalPosition = new Vector3((i - (levels.Count - 1) / 2f) * LocationSpacing, 0, 0);
            var b = new MeshBuilder();
            // A missing name becomes empty, matches no keyword and gives a block of houses. The
            // index is the seed, so reordering the list changes how a block looks.
            Diorama(b, levels[i].Location ?? "", i);
            MeshRenderer.AddTo(sample, b.Build("Diorama" + i), new Material(Color.White, "Diorama" + i));
        }
    }

    private static readonly Color Road = new(0.28f, 0.29f, 0.33f), Stripe = new(0.98f, 0.85f, 0.3f), Grass = new(0.45f, 0.75f, 0.38f),
        Pavement = new(0.8f, 0.8f, 0.76f), Water = new(0.35f, 0.65f, 0.92f), Trunk = new(0.5f, 0.34f, 0.2f), Leaf = new(0.3f, 0.62f, 0.3f);

    /// <summary>
    /// House and Tower pick from these with the seeded generator, so adding or removing a colour
    /// repaints existing blocks.
    /// </summary>
    private static readonly Color[] Walls =
    {
        new(0.96f, 0.55f, 0.45f), new(0.98f, 0.85f, 0.55f), new(0.55f, 0.78f, 0.95f), new(0.95f, 0.95f, 0.92f), new(0.7f, 0.6f, 0.9f), new(0.6f, 0.88f, 0.75f),
    };

    // A 24 m block with a crossroads; what fills its four quarters tells the locations apart.
    private static void Diorama(MeshBuilder b, string name, int seed)
    {
        const float size = 24f, road = 4f;
        string key = name.ToLowerInvariant();
        // The word may stand anywhere in the name, in any case. Park is tested first, so a name
        // with both words gives a park.
        bool park = key.Contains("park"), city = key.Contains("city");
        b.Color = park ? Grass : Pavement;
        b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(size, 0.5f, size));
        b.Color = Road;
        b.AddBox(new Vector3(0, 0.52f, 0), new Vector3(size, 0.04f, road));
        b.AddBox(new Vector3(0, 0.52f, 0), new Vector3(road, 0.04f, size));
        b.Color = Stripe;
        // The centres run -10.5, -7.5 and so on to 10.5. Those at -1.5 and 1.5 are skipped to keep
        // the crossing bare, which leaves six dashes on each road.
        for (float s = -size / 2 + 1.5f; s < size / 2; s += 3f)
        {
            if (MathF.Abs(s) < road / 2 + 0.5f) continue;
            b.AddBox(new Vector3(s, 0.55f, 0), new Vector3(1.4f, 0.02f, 0.18f));
            b.AddBox(new Vector3(0, 0.55f, s), new Vector3(0.18f, 0.02f, 1.4f));
        }
        // A small fixed pattern per location, the same on every start.
        var rng = new Random(17 + seed);
        // The middle of a quarter: 20 / 4 + 2 = 7, as a quarter spans 2 to 12 from the block's
        // centre.
        float q = (size - road) / 4f + road / 2f;
        foreach (var (qx, qz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var c = new Vector3(qx * q, 0.5f, qz * q);
            // The quarters draw from one generator in turn, so an extra draw in one changes all
            // that follow. The park's pond takes the quarter at (7, -7) and draws nothing.
            if (park) Trees(b, c, rng, qx == 1 && qz == -1);
            else if (city) Tower(b, c, rng);
            else House(b, c, rng);
        }
    }

    private static void Trees(MeshBuilder b, Vector3 c, Random rng, bool pond)
    {
        if (pond)
        {
            b.Color = Water;
            b.AddCylinder(3.2f, 0.08f, 20, MeshBuilder.Pose(c + new Vector3(0, 0.04f, 0)));
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            // At most 3 from the quarter's middle: even with the widest crown, 1.7, a tree stays
            // between 2.3 and 11.7, off the road and on the block.
            var p = c + new Vector3((float)rng.NextDouble() * 6f - 3f, 0, (float)rng.NextDouble() * 6f - 3f);
            b.Color = Trunk;
            b.AddCylinder(0.25f, 1.2f, 6, MeshBuilder.Pose(p + new Vector3(0, 0.6f, 0)));
            b.Color = Leaf;
            b.AddSphere(1.2f + (float)rng.NextDouble() * 0.5f, 8, 5, MeshBuilder.Pose(p + new Vector3(0, 2f, 0)));
        }
    }

    private static void House(MeshBuilder b, Vector3 c, Random rng)
    {
        b.Color = Grass;
        b.AddBox(c + new Vector3(0, 0.03f, 0), new Vector3(7.5f, 0.06f, 7.5f));
        float w = 4f + (float)rng.NextDouble(), h = 2.4f;
        b.Color = Walls[rng.Next(Walls.Length)];
        b.AddBox(c + new Vector3(0, h / 2, 0), new Vector3(w, h, w * 0.8f));
        b.Color = new Color(0.78f, 0.3f, 0.26f);
        // The roof is 1.4 high and centred 0.7 above the walls, so it rests on them; the extra 0.4
        // overhangs by 0.2 on each side.
        b.AddWedge(new Vector3(w + 0.4f, 1.4f, w * 0.8f + 0.4f), MeshBuilder.Pose(c + new Vector3(0, h + 0.7f, 0)));
    }

    private static void Tower(MeshBuilder b, Vector3 c, Random rng)
    {
        float h = 5f + (float)rng.NextDouble() * 9f, w = 5f + (float)rng.NextDouble() * 1.5f;
        b.Color = Walls[rng.Next(Walls.Length)];
        b.AddBox(c + new Vector3(0, h / 2, 0), new Vector3(w, h, w));
        b.Color = new Color(0.25f, 0.35f, 0.5f);
        // Bands stop short of the roof: a tower 5 high gets them at 1.5 and 3.1, since 4.7 is past
        // the limit of 4.5. They stand out 0.03 from the two X faces and, being only 0.7 as deep,
        // stay hidden behind the Z faces.
        for (float y = 1.5f; y < h - 0.5f; y += 1.6f)
            b.AddBox(c + new Vector3(0, y, 0), new Vector3(w + 0.06f, 0.5f, w * 0.7f));
        b.Color = Road;
        b.AddBox(c + new Vector3(0, h + 0.2f, 0), new Vector3(w * 0.5f, 0.4f, w * 0.5f));
    }
}

/// <summary>The start screen's pieces that belong to the stage: the power-up icons panel and the shop button's "new" tag.</summary>
public static class StartStagePanels
{
    // Eight icons, two a row, ending above the corner buttons of the shortest canvas.
    public const float Cell = 104f;
    /// <summary>
    /// Has to agree with the insets and spacing in PowerUps: 244 by 514, less 28 and 74, leaves 216
    /// by 440, which is two columns and four rows with gaps of 8. A ninth icon would run past the
    /// panel's lower edge.
    /// </summary>
    public static readonly Vector2 PanelSize = new(2 * Cell + 8 + 28, 60 + 4 * Cell + 3 * 8 + 14);

    /// <summary>The car's power-up icons, two a row, on the right beside the car.</summary>
    public static GameObject PowerUps(GameObject main)
    {
        var panel = ScreenKit.Panel(main, "CarPowerupsPanel", PanelSize);
        panel.Rect().Pin(new Vector2(1, 1), PanelSize, new Vector2(-30, -400));
        ScreenKit.Pin(ScreenKit.Label(panel, "Title", "<b>POWER-UPS</b>", ScreenKit.SmallSize + 2, TextAnchor.MiddleCenter, new Vector2(260, 44), ScreenKit.Accent), new Vector2(0.5f, 1), new Vector2(260, 44), new Vector2(0, -10));
        var content = UIFactory.Element("Content", panel);
        content.Rect().Stretch(14, 14, 14, 60);
        content.AddComponent(new GridLayoutGroup { CellSize = new Vector2(Cell, Cell), Spacing = new Vector2(8, 8), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 2, ChildAlignment = TextAnchor.UpperCenter });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The tag starts hidden and is not returned, so code that shows it has to look it up as the
    /// button's child named Tag.
    /// </summary>
    public static void NewTag(GameObject button)
    {
        var tag = UIFactory.Image(button, "Tag", new Vector2(80, 38), P.GetColor(P.ColorNames.Yellow, 1));
        tag.RectTransform.Pin(new Vector2(1, 1), new Vector2(80, 38), new Vector2(12, 14));
        tag.RaycastTarget = false;
        ScreenKit.Label(tag.GameObject, "Text", "<b>NEW</b>", 24, TextAnchor.MiddleCenter, new Vector2(80, 38), P.GetColor(P.ColorNames.DarkGrey, -1)).RectTransform.Stretch();
        tag.GameObject.SetActive(false);
    }
}
