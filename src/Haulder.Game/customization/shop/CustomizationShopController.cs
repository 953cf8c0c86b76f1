/*
 * Runs the shop from opening to purchase. Show swaps the menu for the panel buttons; ShowPanel
 * puts a temporary clone of the user skin on the car and builds the part buttons, and choosing one
 * fills the active panel through UpdatePanel. Box choices and hovers write to the clone, so the
 * user skin changes only in Complete, which Apply reaches directly or after a purchase, or through
 * ResetToDefault. A hover is undone by EndHover before a choice or the unapplied-changes check
 * reads the clone. Hide steps back one level at a time.
 */
using System.Globalization;
using System.Numerics;

namespace Haulder.Game.Customization.Shop;

/// <summary>
/// The garage: restyles the start screen's current car. Two levels: the three panel buttons
/// (colours, stickers, weapons), then an open panel where the player picks a part and a
/// resource. Every choice is previewed on a temporary copy of the user skin on the live car;
/// Apply applies an owned resource, or first sells it through the unlock dialog.
/// </summary>
public sealed class CustomizationShopController : Component
{
    /// <summary>
    /// Starts the name of each preview copy; NewTemp adds a running number.
    /// </summary>
    public const string TempPrefix = "Temp_";
    // Close enough to read the stickers, with the whole car between the top bar and the box row.
    public const float ShopOrthographicSize = 3.8f;
    public static readonly Vector3 ShopCameraOffset = new(0, -0.4f, 0);
    /// <summary>
    /// The zoom limits are orthographic sizes, so the smaller one is the closest view. The shop's
    /// opening size of 3.8 lies inside them.
    /// </summary>
    public const float MinZoom = 1.2f, MaxZoom = 4f, SpinStep = 30f;

    public GameObject? CustomizationButtonsContainer, CustomizationPanelsContainer;
    public ColorsPanel? ColorsPanel;
    public StickersPanel? StickersPanel;
    public WeaponsPanel? WeaponsPanel;
    public TextLabel? PanelName, PartName;
    /// <summary>Shows the price and name of the box under the pointer.</summary>
    public TextLabel? HoverText;
    public GameObject? PartsContainer;
    public ObjectTemplate? PartButtonTemplate;
    public RotateTransformPad? RotateTransformPad;
    public Button? ApplyButton;
    public AnimatedNumber? CurrentCash, CurrentReputation;
    /// <summary>The start screen's panels that make way for the shop.</summary>
    public GameObject[] MenuPanels = Array.Empty<GameObject>();
    public MissionPanel? Menu;
    public MenuStage? Stage;
    public CameraFollow? MenuCamera;
    public object? ButtonSwitchSound = GameSounds.ButtonClick, ButtonClickSound = GameSounds.GoBeep;

    private PartButton? _selectedPart;
    /// <summary>
    /// Null while nothing has been chosen for the part, and also after the clear box; Finish and
    /// Apply pass that null on to the ownership check.
    /// </summary>
    private SkinResource? _selectedResource;
    private SkinManager? _skin;
    private CustomizationPanel? _active;
    /// <summary>
    /// The menu camera's view from before the shop, taken in Show and given back in Hide.
    /// </summary>
    private Vector3 _savedOffset;
    private float _savedSize = ShopOrthographicSize;
    private int _tempCount;
    private readonly WalletWatch _wallet = new();
    /// <summary>
    /// The value the part held before the hover preview. An empty text is a real value here, while
    /// null means there is nothing to restore.
    /// </summary>
    private string? _hoverRevert;
    /// <summary>
    /// Set only while a hover preview is painted on the car; EndHover uses it to tell whether there
    /// is anything to undo.
    /// </summary>
    private CustomizationBox? _hovered;
    private readonly List<PartButton> _parts = new();
    /// <summary>
    /// The stick's position at the last reading, so that a push counts once and not on each frame
    /// it is held.
    /// </summary>
    private float _lastStickX;

    public bool IsShown => GameObject.ActiveSelf;
    /// <summary>True at the second level (a panel open), false at the panel buttons.</summary>
    public bool PanelOpen => CustomizationButtonsContainer != null && !CustomizationButtonsContainer.ActiveSelf;
    public SkinManager? Skin => _skin;
    public CustomizationPanel? ActivePanel => _active;
    public PartButton? SelectedPart => _selectedPart;
    public SkinResource? SelectedResource => _selectedResource;
    public IReadOnlyList<PartButton> PartButtons => _parts;
    public bool ApplyShown => ApplyButton != null && ApplyButton.GameObject.ActiveSelf;
    public string ApplyLabel => ApplyText?.Text ?? "";
    private TextLabel? ApplyText => ApplyButton?.GameObject.Find("Text")?.GetComponent<TextLabel>();
    private string Owner => _skin?.OwnerName ?? "";
    /// <summary>
    /// Looked up on each use, so it follows the menu's selected car; without a menu the first car
    /// is taken.
    /// </summary>
    private Transform? Display => Stage?.CarSample(Menu?.SelectedIndex ?? 0)?.Transform;

    protected override void OnEnable()
    {
        // The direct call to OnWallet fills the counters straight away instead of waiting for a
        // wallet event.
        _wallet.Start(OnWallet);
        OnWallet(null, EventArgs.Empty);
    }

    protected override void OnDisable()
    {
        _wallet.Stop();
        // Update switches navigation events off while a panel is open and no longer runs once the
        // shop is disabled, so they are handed back here.
        UISystem.For(World).EventSystem.SendNavigationEvents = true;
    }

    private void OnWallet(object? s, EventArgs e)
    {
        var prefs = PrefsManager.Instance;
        CurrentCash?.UpdateNumber(prefs.GetCurrentCash());
        CurrentReputation?.UpdateNumber(prefs.GetCurrentReputation());
    }

    // ---- Opening and closing --------------------------------------------------------------------

    public void Show()
    {
        GameObject.SetActive(true);
        foreach (var p in MenuPanels) p.SetActive(false);
        // If no skin is found the shop still opens, but the three panel buttons do nothing, as
        // each checks for a user skin.
        _skin = Stage?.CarSkin(Menu?.SelectedIndex ?? 0);
        if (RotateTransformPad != null) RotateTransformPad.Target = Display;
        if (Stage != null) Stage.Holding = true;
        ColorsPanel?.GameObject.SetActive(false);
        StickersPanel?.GameObject.SetActive(false);
        WeaponsPanel?.GameObject.SetActive(false);
        CustomizationPanelsContainer?.SetActive(false);
        ApplyButton?.GameObject.SetActive(false);
        ClearPartButtons();
        if (MenuCamera != null)
        {
            // Must come before the two writes below, or Hide would restore the shop's view instead
            // of the menu's.
            _savedOffset = MenuCamera.Offset;
            _savedSize = MenuCamera.OrthographicSizeTarget;
            MenuCamera.OrthographicSizeTarget = ShopOrthographicSize;
            MenuCamera.Offset = ShopCameraOffset;
        }
        CustomizationButtonsContainer?.SetActive(true);
        RefreshTags();
        AnalyticsController.LogEvent("CustomShop.Open", AnalyticsParamBuilder.Single("Owner", Owner));
        AudioManager.Play(ButtonSwitchSound, 1f);
        UISystem.For(World).EventSystem.SetSelectedGameObject(CustomizationButtonsContainer?.Find("ColorsButton"));
    }

    /// <summary>
    /// Shows a tag on each panel button whose kind of resource has something new for this car's
    /// owner, then saves the status.
    /// </summary>
    private void RefreshTags()
    {
        if (CustomizationButtonsContainer == null) return;
        var status = PrefsManager.Instance.GetSkinsStatus();
        CustomizationButtonsContainer.Find("ColorsButton/Tag")?.SetActive(status.HasNewResources<SkinColorResource>(Owner));
        CustomizationButtonsContainer.Find("StickersButton/Tag")?.SetActive(status.HasNewResources<SkinStickerResource>(Owner));
        CustomizationButtonsContainer.Find("WeaponsButton/Tag")?.SetActive(status.HasNewResources<SkinWeaponResource>(Owner));
        status.Save();
    }

    /// <summary>Back one level: from a panel to the panel buttons (asking about unapplied changes), or out of the shop.</summary>
    public void Hide()
    {
        if (!IsShown) return;
        if (PanelOpen)
        {
            // Runs at once or after the player agrees to revert. No cancel action is passed, so
            // refusing leaves the panel as it was.
            PromptForChanges(() =>
            {
                EndHover();
                // Putting the user skin back on the car is what discards the temporary copy and
                // the previews on it.
                _skin?.ApplySkin(_skin.UserSkin);
                ApplyButton?.GameObject.SetActive(false);
                CustomizationButtonsContainer?.SetActive(true);
                CustomizationPanelsContainer?.SetActive(false);
                ClearPartButtons();
                _selectedPart = null;
                _selectedResource = null;
                Face(Vector3.Zero);
                Stage?.RefreshPowerUps();
                AudioManager.Play(ButtonSwitchSound, 1f);
                UISystem.For(World).EventSystem.SetSelectedGameObject(CustomizationButtonsContainer?.Find("ColorsButton"));
            });
            // One call goes back one level, so leaving the shop from an open panel takes a second
            // call.
            return;
        }
        GameObject.SetActive(false);
        foreach (var p in MenuPanels) p.SetActive(true);
        if (MenuCamera != null)
        {
            MenuCamera.OrthographicSizeTarget = _savedSize;
            MenuCamera.Offset = _savedOffset;
        }
        if (Stage != null) Stage.Holding = false;
        Face(Vector3.Zero);
        Menu?.RefreshButtons();
        AudioManager.Play(ButtonSwitchSound, 1f);
        UISystem.For(World).EventSystem.SetSelectedGameObject(Menu?.GoButton?.GameObject);
    }

    /// <summary>
    /// Sets only the target rotation, in degrees; a car without a SmoothPose keeps its pose.
    /// </summary>
    private void Face(Vector3 euler)
    {
        if (Display?.GameObject.GetComponent<SmoothPose>() is { } pose) pose.TargetRotation = euler;
    }

    // ---- Panels -----------------------------------------------------------------------------------

    public void ShowColorsPanel() { if (_skin?.UserSkin != null && ColorsPanel != null) ShowPanel(ColorsPanel, _skin.UserSkin.Colors); }
    public void ShowStickersPanel() { if (_skin?.UserSkin != null && StickersPanel != null) ShowPanel(StickersPanel, _skin.UserSkin.Stickers); }
    public void ShowWeaponsPanel() { if (_skin?.UserSkin != null && WeaponsPanel != null) ShowPanel(WeaponsPanel, _skin.UserSkin.Weapons); }

    /// <summary>
    /// The list comes from the user skin and supplies just the names and order of the buttons. The
    /// values being edited are looked up in the active copy by EditedPart.
    /// </summary>
    private void ShowPanel<T>(CustomizationPanel panel, List<T> parts) where T : CarPartSkinProperties
    {
        if (_skin?.UserSkin == null) return;
        _active?.GameObject.SetActive(false);
        _active = panel;
        // Cleared before the buttons are built, so that OnPartSelected treats the first part as a
        // fresh choice and not as a move away from a part of the previous panel.
        _selectedPart = null;
        _selectedResource = null;
        // The copy has to be on the car before BuildPartButtons, which selects the first part and
        // so opens it for editing.
        _skin.ApplySkin(NewTemp());
        panel.GameObject.SetActive(true);
        if (PanelName != null) PanelName.Text = panel.PanelName;
        // The panel is on screen before its part is chosen: it fills its list as it wakes.
        CustomizationButtonsContainer?.SetActive(false);
        CustomizationPanelsContainer?.SetActive(true);
        BuildPartButtons(parts);
        AnalyticsController.LogEvent("CustomShop.PanelShown", AnalyticsParamBuilder.Builder().Add("PanelName", panel.PanelName).Add("Owner", Owner).Build());
        AudioManager.Play(ButtonSwitchSound, 1f);
    }

    /// <summary>
    /// Needs a skin with a user skin; the callers check this first. The counter goes up before use,
    /// giving Temp_1, Temp_2 and so on, so each copy has its own name.
    /// </summary>
    private CarSkin NewTemp() => _skin!.UserSkin!.Clone(TempPrefix + (++_tempCount).ToString(CultureInfo.InvariantCulture));

    private void ClearPartButtons()
    {
        // Buttons that are already gone are skipped, and the rest are hidden before they are
        // destroyed.
        foreach (var b in _parts) if (b.GameObject.IsAlive) { b.GameObject.SetActive(false); GameObject.Destroy(b.GameObject); }
        _parts.Clear();
    }

    private void BuildPartButtons<T>(List<T> parts) where T : CarPartSkinProperties
    {
        ClearPartButtons();
        if (PartButtonTemplate == null || PartsContainer == null) return;
        var body = _skin?.Body?.Transform;
        // The sort is stable, so parts of equal priority keep the order they have in the skin.
        foreach (var part in parts.OrderByDescending(p => p.DisplayPriority))
        {
            var go = PartButtonTemplate.Instantiate(PartsContainer.Transform);
            go.SetActive(true);
            var button = go.GetComponent<PartButton>()!;
            button.PartName = part.PartName;
            // The button is tied to the body's child of the same name. Without one, Target is
            // null: the button stays in the normal layout, the car does not turn to it and
            // ClickPart passes it over.
            button.Target = body?.Find(part.PartName);
            button.DepthOrigin = body;
            if (button.Target != null && go.GetComponent<LayoutElement>() is { } le) le.IgnoreLayout = true;
            // Attached before the first button is selected below, so that the choice reaches
            // OnPartSelected and fills the panel.
            button.OnSelected += OnPartSelected;
            _parts.Add(button);
        }
        RefreshPartIcons();
        if (_parts.Count > 0) _parts[0].Select();
    }

    private void RefreshPartIcons()
    {
        // Reads the active skin, so the icons show previewed weapons and not just applied ones. A
        // button with no weapon is given null, which replaces an icon set earlier.
        foreach (var b in _parts)
        {
            // Only weapon parts carry an icon: a sticker part may share its name with a mount point.
            var part = _active is Shop.WeaponsPanel ? _skin?.ActiveSkin?.GetWeaponPartByName(b.PartName) : null;
            var weapon = part != null && part.ResourceValue.Length > 0 ? SkinResourcesInventory.GetCurrent().GetResourceByValue(part.ResourceValue) as SkinWeaponResource : null;
            b.SetIcon(weapon?.Weapon?.GetIcon());
        }
    }

    /// <summary>The part the panel edits: the active (temporary) skin's entry named like the selected button.</summary>
    private CarPartSkinProperties? EditedPart()
    {
        // Looks the part up afresh on each call. ApplySkin swaps the active skin for a new copy,
        // and a reference kept from before would edit the discarded one.
        if (_selectedPart == null || _skin?.ActiveSkin == null || _active == null) return null;
        var skin = _skin.ActiveSkin;
        string name = _selectedPart.PartName;
        return _active switch
        {
            Shop.ColorsPanel => skin.GetColorPartByName(name),
            Shop.StickersPanel => skin.GetStickerPartByName(name),
            _ => skin.GetWeaponPartByName(name),
        };
    }

    public void OnPartSelected(PartButton button)
    {
        // If the player keeps the unapplied changes, the button just pressed is deselected and the
        // previous part stays the selected one.
        PromptForChanges(() =>
        {
            EndHover();
            ApplyButton?.GameObject.SetActive(false);
            // Moving to another part starts from a clean copy. On a panel's first part
            // _selectedPart is null, and the copy ShowPanel made is still in use.
            if (_selectedPart != null && _selectedPart != button)
            {
                _selectedPart.Deselect();
                _skin?.ApplySkin(NewTemp());
                Stage?.RefreshPowerUps();
            }
            if (button.Target != null && _skin?.Body != null) TurnToFace(button.Target);
            // Has to be set before UpdatePanel, which finds the part to edit through it.
            _selectedPart = button;
            _selectedResource = null;
            if (_active is Shop.WeaponsPanel) RefreshPartIcons();
            UpdatePanel();
        }, () => button.Deselect());
    }

    /// <summary>The yaw that brings the part round to the viewer; none when the part sits at the body's middle.</summary>
    public static float? FacingYaw(Vector3 partLocal, Vector3 bodyLocal)
    {
        // The vector runs from the part to the body's middle. A part at (0, 0, 1) gives a yaw of
        // 0, and one at (1, 0, 0) gives -90.
        var v = bodyLocal - partLocal;
        // Height is left out, so a part straight above the middle counts as being at the middle.
        v.Y = 0;
        // Normalizing a vector of zero length would give NaN. The limit is on the squared length,
        // so it stands for a distance of 0.0001.
        if (v.LengthSquared() < 1e-8f) return null;
        v = Vector3.Normalize(v);
        var from = new Vector3(0, 0, -1);
        // Signed angle from (0, 0, −1) to v about (0, −1, 0).
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(from, v), new Vector3(0, -1, 0)), Vector3.Dot(from, v)) * 180f / MathF.PI;
        return angle;
    }

    private void TurnToFace(Transform target)
    {
        // A local position is already measured from the parent, so zero serves as the body's
        // middle.
        if (FacingYaw(target.LocalPosition, Vector3.Zero) is { } yaw) Face(new Vector3(0, yaw, 0));
    }

    /// <summary>
    /// Refills the active panel for the selected part; it does nothing until a part, a skin and a
    /// panel are all there.
    /// </summary>
    public void UpdatePanel()
    {
        var part = EditedPart();
        if (part == null || _skin == null || _active == null) return;
        if (PartName != null) PartName.Text = part.PartName;
        if (HoverText != null) HoverText.Text = "";
        _active.Initialize(_skin, part);
    }

    /// <summary>Goes on at once when nothing on show differs from the user skin; otherwise asks to revert first.</summary>
    public void PromptForChanges(Action goOn, Action? cancel = null)
    {
        // A hover preview sits in the active skin and would be counted as an unapplied change, so
        // it is undone before the comparison.
        EndHover();
        if (_skin?.ActiveSkin == null || _skin.UserSkin == null || SkinManager.GetDiffs(_skin.ActiveSkin, _skin.UserSkin).Count == 0) { goOn(); return; }
        var popup = PopUpMessage.Instance;
        // With no dialog to ask through, the action goes ahead unasked.
        if (!popup.Alive()) { goOn(); return; }
        // The callback runs when the player answers, so code after a call to this method cannot
        // count on goOn having run.
        popup!.Show("<color=red>You have unapplied changes!</color>\n<size=80%>Revert your changes?</size>", ok =>
        {
            if (ok) goOn();
            else cancel?.Invoke();
        }, null, PopUpMessage.Modes.OKCancel);
    }

    // ---- Choosing a box ----------------------------------------------------------------------

    /// <summary>Wired to the panels' box choices.</summary>
    public void OnBoxSelected(CustomizationBox box)
    {
        // The pointer is normally over the box being clicked, so its value is already in the part
        // as a preview. Without this step the comparison below would find no change and the choice
        // would be lost.
        EndHover();
        var part = EditedPart();
        if (part == null || _skin == null) return;
        // Stickers are stored by path and weapons by name; for the rest the resource's own value
        // is used, or an empty text when there is none.
        string value = box switch
        {
            StickerBox s => s.StickerPath,
            WeaponBox w => w.WeaponName,
            _ => box.Resource?.GetResourceValue() ?? "",
        };
        if (string.Equals(part.ResourceValue, value, StringComparison.Ordinal)) { ApplyButton?.GameObject.SetActive(false); return; }
        // The part belongs to the temporary copy, so this shows up as a difference from the user
        // skin until it is applied.
        part.ResourceValue = value;
        _selectedResource = box.Resource;
        _skin.UpdatePart(part);
        if (part is CarWeaponPartSkinProperties) Stage?.RefreshPowerUps();
        Finish();
    }

    /// <summary>The clear box: empties a sticker or weapon part.</summary>
    public void OnClearSelected(CustomizationBox box)
    {
        EndHover();
        var part = EditedPart();
        if (part == null || _skin == null) return;
        if (string.IsNullOrEmpty(part.ResourceValue)) { ApplyButton?.GameObject.SetActive(false); return; }
        part.ResourceValue = "";
        // With no resource, Apply logs the value as "Empty".
        _selectedResource = null;
        // A sticker part has its own clearing call; other kinds are updated with the empty value.
        if (part is CarStickerPartSkinProperties s) _skin.ClearPartSticker(s);
        else _skin.UpdatePart(part);
        Stage?.RefreshPowerUps();
        Finish();
    }

    // Every box choice ends here, so the part icons are refreshed here and not before.
    private void Finish()
    {
        RefreshPartIcons();
        _active?.UpdateAppliedStatus();
        // The label tells the player what Apply will do: an owned resource is applied at once,
        // while another goes through the purchase check first.
        bool owned = PrefsManager.Instance.GetSkinsStatus().IsResourceOwned(Owner, _selectedResource);
        if (ApplyText is { } label) label.Text = owned ? "Apply" : "Unlock Now";
        ApplyButton?.GameObject.SetActive(true);
        AudioManager.Play(ButtonSwitchSound, 1f);
    }

    // ---- Hover previews --------------------------------------------------------------------------

    /// <summary>Wired to the panels' hover: the box under the pointer shows on the car, and its price in the hover text.</summary>
    public void OnBoxHover(CustomizationBox box, bool entering)
    {
        // Leaving counts only for the box being previewed. If the pointer enters box B before the
        // exit from A is reported, that late exit does not cancel B's preview.
        if (!entering) { if (box == _hovered) EndHover(); return; }
        // Ending the old preview first puts the real value back. With red on the part, hovering
        // blue and then green still saves red as the value to restore.
        EndHover();
        var part = EditedPart();
        if (part == null || _skin == null || PopUpMessage.BlocksInput) return;
        if (HoverText != null) HoverText.Text = Describe(box);
        // Weapons swap mounts and may empty another part; hovering previews paint only.
        if (part is CarWeaponPartSkinProperties) return;
        string value = box is StickerBox s ? s.StickerPath : box is ClearBox ? "" : box.Resource?.GetResourceValue() ?? "";
        // The box already matches the part, so there is nothing to paint and nothing to undo
        // later.
        if (value == part.ResourceValue) return;
        _hovered = box;
        // Must be read before the next line overwrites it.
        _hoverRevert = part.ResourceValue;
        part.ResourceValue = value;
        Repaint(part);
    }

    /// <summary>
    /// Can be called at any time, as it only clears the hover text when no preview is on. It finds
    /// the part through the selected button and the active skin, so it has to run before either of
    /// them changes.
    /// </summary>
    private void EndHover()
    {
        if (HoverText != null) HoverText.Text = "";
        if (_hovered == null) return;
        _hovered = null;
        var part = EditedPart();
        if (part != null && _hoverRevert != null)
        {
            part.ResourceValue = _hoverRevert;
            Repaint(part);
        }
        _hoverRevert = null;
    }

    // An emptied sticker part is cleared by the skin manager's own sticker repaint.
    private void Repaint(CarPartSkinProperties part) => _skin?.UpdatePart(part);

    /// <summary>
    /// A locked box named Flame reads "Flame: " and its price, an unlocked one "Flame: Owned";
    /// without a name only the second half is shown.
    /// </summary>
    private string Describe(CustomizationBox box)
    {
        if (box is ClearBox) return "None";
        string name = box.Resource?.Name is { Length: > 0 } n ? n + ": " : "";
        return name + (box.Locked ? box.Status : "Owned");
    }

    // ---- Apply, buy and reset -----------------------------------------------------------------

    public void Apply()
    {
        if (_skin == null || _active == null) return;
        var status = PrefsManager.Instance.GetSkinsStatus();
        // Resource, part name and panel are held in locals, so the purchase callback grants and
        // logs what the player asked for even if the selection has changed by then.
        var resource = _selectedResource;
        bool owned = status.IsResourceOwned(Owner, resource);
        AudioManager.Play(ButtonSwitchSound, 1f);
        string partName = _selectedPart?.PartName ?? "";
        string value = resource?.GetResourceValue() ?? "Empty";
        AnalyticsController.LogEvent("CustomShop.ApplyStarted", AnalyticsParamBuilder.Builder().Add("PanelName", _active.PanelName).Add("PartName", partName)
            .Add("ResourceValue", value).Add("IsResourceOwned", owned).Add("Owner", Owner).Build());
        if (owned) { Complete(); return; }

        // Reached only when the status says the resource is not owned. A cleared part has a null
        // resource, so this line relies on null having been reported as owned above.
        string item = (resource!.Name is { Length: > 0 } n ? "'" + n + "' " : "") + "for '" + Owner + "'";
        var condition = SkinResourcesInventory.GetCurrent().GetPrimaryAvailabilityCondition(Owner, resource);
        // Without a condition there is nothing to check or charge, so the choice stays an
        // unapplied preview.
        if (condition == null) return;
        var panel = _active;
        ItemAvailabilityManager.Check(condition, item, bought =>
        {
            if (!bought) return;
            // Nothing is charged until the check succeeds. Ownership is recorded and saved before
            // Complete, which puts the skin on and refreshes the boxes' locks from that status.
            PrefsManager.Instance.DeductCash(condition.GetCashValue());
            status.AddOwnedResource(Owner, resource);
            status.Save();
            // The condition's value goes in as "Cash", whatever its kind.
            AnalyticsController.LogEvent("CustomShop.ResourcePurchased", AnalyticsParamBuilder.Builder().Add("PanelName", panel.PanelName).Add("PartName", partName)
                .Add("ResourceValue", value).Add("Cash", condition.Value).Add("Owner", Owner).Build());
            Complete();
        });
    }

    private void Complete()
    {
        if (_skin == null || _active == null) return;
        // Copies the preview to the user skin, which is then saved. This has to come before
        // ApplySkin below, which replaces the active copy the choices were made on.
        _skin.ApplyActiveToUser();
        _skin.Save();
        // Further previews go on a fresh copy, never on the user skin itself.
        _skin.ApplySkin(NewTemp());
        ApplyButton?.GameObject.SetActive(false);
        // After a purchase this takes the lock off the new box and raises the owned count.
        _active.UpdateAppliedStatus();
        Stage?.RefreshPowerUps();
        AnalyticsController.LogEvent("CustomShop.ApplyCompleted", AnalyticsParamBuilder.Builder().Add("PanelName", _active.PanelName).Add("PartName", _selectedPart?.PartName ?? "")
            .Add("ResourceValue", _selectedResource?.GetResourceValue() ?? "Empty").Add("Owner", Owner).Build());
        AudioManager.Play(ButtonClickSound, 1f);
    }

    public void ResetToDefault()
    {
        AudioManager.Play(ButtonSwitchSound, 1f);
        var popup = PopUpMessage.Instance;
        if (!popup.Alive() || _skin == null) return;
        popup!.Show("Reset to default?", ok =>
        {
            // The answer comes later, so the skin is checked again here.
            if (!ok || _skin == null) return;
            _skin.ResetToDefault();
            AnalyticsController.LogEvent("CustomShop.SkinResetToDefault", AnalyticsParamBuilder.Single("Owner", Owner));
            // With a panel open the car needs a new copy of the reset skin, and the panel has to
            // be rebuilt from it to mark the right box. At the panel buttons there is no box row
            // to refresh.
            if (PanelOpen)
            {
                _skin.ApplySkin(NewTemp());
                UpdatePanel();
                RefreshPartIcons();
                ApplyButton?.GameObject.SetActive(false);
            }
            Stage?.RefreshPowerUps();
        }, null, PopUpMessage.Modes.OKCancel);
    }

    // ---- Desktop and pad habits -------------------------------------------------------------------

    /// <summary>Zooms the menu camera in (positive) or out, within the shop's range.</summary>
    public void Zoom(float steps)
    {
        if (MenuCamera == null) return;
        // Each step multiplies the size by 0.9, so one step in from 3.8 gives 3.42. One step out
        // would give about 4.22 and is held at 4.
        MenuCamera.OrthographicSizeTarget = Math.Clamp(MenuCamera.OrthographicSizeTarget * MathF.Pow(0.9f, steps), MinZoom, MaxZoom);
    }

    /// <summary>Turns the car by <paramref name="degrees"/> about the vertical.</summary>
    public void Spin(float degrees)
    {
        if (Display?.GameObject.GetComponent<SmoothPose>() is not { } pose) return;
        // The remainder keeps the angle small over many turns: 350 plus 30 becomes 20. The other
        // two axes are set to 0.
        pose.TargetRotation = new Vector3(0, (pose.TargetRotation.Y + degrees) % 360f, 0);
    }

    /// <summary>The next (or previous) part button, for Tab and the bumpers.</summary>
    public void StepPart(int step)
    {
        if (_parts.Count == 0) return;
        int i = _selectedPart == null ? -1 : _parts.IndexOf(_selectedPart);
        // In C# the remainder of a negative number is negative, hence the second addition. With
        // three parts, stepping back from the first gives -1, then 2, the last part. With none
        // chosen, a step of 1 picks the first.
        _parts[((i + step) % _parts.Count + _parts.Count) % _parts.Count].Select();
    }

    /// <summary>The next (or previous) box of the open panel, for the arrows and the pad.</summary>
    public void StepBox(int step)
    {
        // A list that is still filling is left alone, as its last boxes are not there yet.
        if (_active == null || !_active.Initialized) return;
        var box = _active.Neighbour(step);
        // At either end of the row Neighbour returns the chosen box itself, and selecting it again
        // would run the whole choice once more.
        if (box == null || box == _active.SelectedBox) return;
        box.Select();
        // Stepping can land on a box outside the viewport, so the row is moved to it.
        _active.ScrollTo(box);
    }

    /// <summary>A click on the car: the part whose button sits nearest the pointer, within reach, is chosen.</summary>
    public bool ClickPart(Vector2 screen, float reach = 90f)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        PartButton? best = null;
        // Starting at the reach means a part exactly 90 away is not taken; of two at equal
        // distance the first in the list wins.
        float bestDistance = reach;
        foreach (var b in _parts)
        {
            // A part can be clicked only if it has a target on the body and its button's
            // visibility is at least 0.3.
            if (b.Target == null || b.Visibility < 0.3f) continue;
            var p = cam.WorldToScreenPoint(b.Target.Position);
            // The distance is measured on the screen alone; the projected depth is left out.
            float d = Vector2.Distance(new Vector2(p.X, p.Y), screen);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        best?.Select();
        return best != null;
    }

    protected override void Update()
    {
        // In a panel the shop's own keys walk the boxes and parts; a dialog takes them back.
        var es = UISystem.For(World).EventSystem;
        bool dialog = PopUpMessage.Instance.Alive() && PopUpMessage.Instance!.IsOpen;
        // Set on each frame and before the early return below, so a dialog that blocks the shop's
        // input still gets its navigation events.
        es.SendNavigationEvents = !PanelOpen || dialog;
        if (PopUpMessage.BlocksInput) return;
        float stick = Input.GetGamepadAxis(GamepadAxis.LeftStickX);
        // Fires on the frame the stick crosses half way: going from 0.3 to 0.7 is one step, and
        // 0.7 to 0.9 is none.
        bool stickRight = stick > 0.5f && _lastStickX <= 0.5f, stickLeft = stick < -0.5f && _lastStickX >= -0.5f;
        _lastStickX = stick;
        // Hide may have changed the level or closed the shop, so the rest of this frame's input is
        // skipped.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.B) || Input.GetGamepadButtonDown(GamepadButton.B) || Input.GetGamepadButtonDown(GamepadButton.Select)) { Hide(); return; }
        // Held keys turn the car by 120 degrees a second in unscaled time, so a changed time scale
        // does not alter the speed.
        if (Input.GetKey(KeyCode.Q) || Input.GetGamepadButton(GamepadButton.LeftTrigger)) Spin(120f * Time.UnscaledDeltaTime);
        if (Input.GetKey(KeyCode.E) || Input.GetGamepadButton(GamepadButton.RightTrigger)) Spin(-120f * Time.UnscaledDeltaTime);
        float rightStick = Input.GetGamepadAxis(GamepadAxis.RightStickY);
        // Tilts up to 0.3 are ignored. Full tilt is four steps a second, which brings the size
        // down to about 0.66 of itself.
        if (MathF.Abs(rightStick) > 0.3f) Zoom(rightStick * 4f * Time.UnscaledDeltaTime);
        // The wheel over the box row scrolls the row; over the car it zooms.
        if (Input.MouseScrollDelta.Y != 0 && PointerOnCar()) Zoom(Input.MouseScrollDelta.Y);
        // Turning and zooming also work at the panel buttons; the parts, boxes and Apply below
        // need an open panel.
        if (!PanelOpen) return;
        // The chain lets one action through per frame, the first that matches, so a step to
        // another part and an Apply cannot fall together.
        if (Input.GetKeyDown(KeyCode.Tab) || Input.GetGamepadButtonDown(GamepadButton.RightBumper)) StepPart(Input.GetKey(KeyCode.LeftShift) ? -1 : 1);
        else if (Input.GetGamepadButtonDown(GamepadButton.LeftBumper)) StepPart(-1);
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight) || stickRight) StepBox(1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft) || stickLeft) StepBox(-1);
        else if ((Input.GetKeyDown(KeyCode.Return) || Input.GetGamepadButtonDown(GamepadButton.A) || Input.GetGamepadButtonDown(GamepadButton.Y)) && ApplyShown) Apply();
        else if (Input.GetMouseButtonDown(0) && PointerOnCar()) ClickPart(Input.MousePosition);
    }

    // Over the car means over no control, or over the drag pad that lies under them all.
    private bool PointerOnCar()
    {
        // Keeps clicks and the wheel from reaching the car through a button or the box row that
        // lies over it.
        var target = UISystem.For(World).EventSystem.GetPointerTarget();
        return target == null || (RotateTransformPad != null && target == RotateTransformPad.GameObject);
    }
}
