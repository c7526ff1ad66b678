/*
 * Builds one canvas of sample widgets, row by row, and wires them so that they answer the mouse,
 * move and play sounds. Show prepares the host's renderer and clear colour, then hands over to
 * Build, which hangs the widgets under the canvas's owner object and returns the UiSystem. The
 * layout uses reference units with the origin at the centre and y up, and GalleryCheck computes
 * its probe points from the same public fields. State such as the click count, the popup and the
 * audio manager has no field: the local functions and listeners in Build capture it.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Text;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace App.Gallery;

/// <summary>
/// Every UI widget on one screen, for eyes and for the CI screenshot check. Laid out on a
/// 1080×1920 reference canvas; <see cref="GalleryCheck"/> knows where things are.
/// </summary>
internal static class GalleryScene
{
    /// <summary>
    /// GalleryCheck derives its scale from this size, weighing width and height by half each: a
    /// 540×960 picture gives 2^(−0.5 − 0.5) = 0.5.
    /// </summary>
    public static readonly Vector2 Reference = new(1080, 1920);
    /// <summary>
    /// Build asks for ButtonKind.Primary and does not pass this colour, so the two have to go on
    /// agreeing or the screenshot check fails.
    /// </summary>
    public static readonly Color ButtonColor = Palette.Primary;
    /// <summary>The play button: centre and size on the reference canvas (origin at the centre, y up).</summary>
    public static readonly Vector2 ButtonCenter = new(-300, 680);
    /// <summary>
    /// GalleryCheck measures in fractions of this size: it probes the face at x −444 and −156 (±40
    /// % of the width) and counts label pixels between −408 and −192 (±30 %), so a wider label
    /// could reach the colour probes.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(360, 120);

    public static void Show(EngineHost host, bool withWindow)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        // The renderer has its own colour type, so the palette colour is carried over channel by
        // channel.
        host.Renderers.ClearColor = new Engine.Rendering.Color(Palette.BackgroundTop.R8, Palette.BackgroundTop.G8, Palette.BackgroundTop.B8);
        Build(host);
        // Every label of the gallery (English, Russian, accented Latin) must find its glyphs in the font.
        host.Quitting += () =>
        {
            // Summed while quitting, so it covers the text that labels hold by then, for example
            // "PLAY ×3" after three clicks, and not just their first text.
            var missing = host.Scenes.FindComponents<Label>().Sum(l => l.Layout.MissingGlyphs);
            Console.WriteLine($"gallery missing glyphs: {missing}");
        };
    }

    /// <summary>
    /// Sets neither renderer nor clear colour, so a caller with its own host setup can use it
    /// without Show.
    /// </summary>
    public static UiSystem Build(EngineHost host)
    {
        var ui = UiSystem.Of(host);
        var sprites = StyleSprites.Of(ui);
        // Comes before the first label, because texts below name icons through sprite tags.
        UiFactory.RegisterTextIcons(ui);
        var canvas = ui.CreateCanvas("Gallery", 0, Reference, 0.5f);
        var root = canvas.Owner;
        UiFactory.Backdrop(root);
        // The game's music and a few of its effects, so the gallery can be heard too.
        var audio = host.Scenes.CreateObject("Audio").AddComponent<AudioManager>();
        // Only the one manager of the run plays (a second gallery in one process leaves it to the first).
        var audible = ReferenceEquals(AudioManager.Instance, audio);
        if (audible) audio.InitMusicLoop();
        void Play(SoundNames sound)
        {
            // Does nothing when another manager holds Instance, so listeners can call Play without
            // asking first.
            if (audible) audio.PlaySoundEffect(sound);
        }

        UiFactory.LightText(root, "Title", "<b>Wisp Revel</b> — UI gallery", TextStyles.Title, new Vector2(1040, 80), new Vector2(0, 880));
        // One line mixes bold, colour, size, Cyrillic, accented Latin and both forms of the sprite
        // tag, which puts them all into the missing-glyph count.
        UiFactory.LightText(root, "RichText",
            "<b>Hello</b>, <color=#ffdd55>world</color>! <size=110%>Привет, мир!</size> Café déjà vu <sprite=0> <sprite name=\"star\">", TextStyles.Body, new Vector2(1040, 70), new Vector2(0, 800));

        // Row 1: button, toggle, dropdown
        var button = UiFactory.Button(root, "PlayButton", "PLAY", ButtonSize, ButtonCenter, ButtonKind.Primary);
        var clicks = 0;
        // Single throws unless the button holds exactly one label, so a second label in the button
        // would stop Build here.
        var playLabel = button.Owner.GetComponentsInChildren<Label>().Single();
        button.OnClick.AddListener(() =>
        {
            playLabel.Text = "PLAY ×" + ++clicks;
            // The count has already been raised above, so clicks 3, 6, 9 and so on get the goal
            // sound.
            Play(clicks % 3 == 0 ? SoundNames.Match_goal : SoundNames.Match_1);
        });

        var toggleBox = UiFactory.RoundedImage(root, "Toggle", Palette.Panel, Metrics.SmallRadius, new Vector2(90, 90), new Vector2(60, 680));
        toggleBox.RaycastTarget = true;
        var check = UiFactory.Icon(toggleBox.Owner, IconKind.Star, 70);
        var toggle = toggleBox.Owner.AddComponent<Toggle>();
        toggle.Graphic = check.Owner;
        // Set before the listener is added, so the starting state makes no sound.
        toggle.IsOn = true;
        toggle.OnValueChanged.AddListener(on => Play(on ? SoundNames.Light_panel_on : SoundNames.Missclick));
        var toggleLabel = UiFactory.LightText(root, "ToggleLabel", "Звук", TextStyles.Body, new Vector2(120, 60), new Vector2(170, 680));
        // The label spans x 110 to 230 and the box ends at 105; left alignment keeps the word next
        // to its box.
        toggleLabel.HorizontalAlign = HorizontalAlign.Left;

        var dd = UiFactory.RoundedImage(root, "Dropdown", Palette.Secondary, Metrics.SmallRadius, new Vector2(260, 80), new Vector2(380, 680));
        dd.RaycastTarget = true;
        var caption = UiFactory.LightText(dd.Owner, "Caption", "", TextStyles.Small with { Bold = true }, new Vector2(240, 80));
        var dropdown = dd.Owner.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 60;
        dropdown.AddOptions(["English", "Русский", "Deutsch", "Español", "Français"]);

        // Row 2: slider and progress bar
        var sliderBg = UiFactory.RoundedImage(root, "Slider", Palette.BarTrack, 18, new Vector2(460, 36), new Vector2(-270, 540));
        sliderBg.RaycastTarget = true;
        var sliderFill = UiFactory.RoundedImage(sliderBg.Owner, "Fill", Palette.Secondary, 18, new Vector2(460, 36));
        sliderFill.RectTransform.Stretch();
        // With the pivot in the middle of the left edge, the fill can change its width while its
        // left end stays in place.
        sliderFill.RectTransform.Pivot = new Vector2(0, 0.5f);
        sliderFill.RectTransform.AnchoredPosition = Vector2.Zero;
        var slider = sliderBg.Owner.AddComponent<Slider>();
        var sliderLook = sliderBg.Owner.AddComponent<StyledBar>();
        sliderLook.Bar = slider;
        sliderLook.Fill = sliderFill.RectTransform;
        // Comes last, when slider, fill and look are already joined.
        slider.Value = 0.6f;

        var bar = UiFactory.ProgressBar(root, "Progress", new Vector2(460, Metrics.BarHeight), new Vector2(270, 540), showPercent: true);
        bar.AnimationSeconds = 1.5f;
        // Keeps the bar moving for ever: reaching 0.9 sends it to 0.1, and reaching 0.1 sends it
        // back to 0.9. The listener is in place before the first SetValue, so the first arrival
        // counts too.
        bar.OnTargetReached.AddListener(v => bar.SetValue(v > 0.5f ? 0.1f : 0.9f));
        bar.SetValue(0.9f);

        // Row 3: input field and a running tween
        var field = UiFactory.RoundedImage(root, "Input", Palette.Panel, Metrics.SmallRadius, new Vector2(620, 90), new Vector2(-200, 420));
        field.RaycastTarget = true;
        var fieldText = UiFactory.Text(field.Owner, "Text", "", TextStyles.Body, Palette.Text, new Vector2(590, 90));
        fieldText.HorizontalAlign = HorizontalAlign.Left;
        var input = field.Owner.AddComponent<InputField>();
        input.TextLabel = fieldText;
        // The sample name below has 10 characters, which leaves room to type.
        input.CharacterLimit = 24;
        input.Text = "Имя игрока";

        var spinner = UiFactory.Icon(root, IconKind.Gear, 80, new Vector2(330, 420));
        // Linear easing hides the restart of the endless loop, since 360° looks the same as 0°.
        ui.Tweens.To(() => spinner.RectTransform.LocalRotation, r => spinner.RectTransform.LocalRotation = r, 360f, 2f)
            .SetEase(Ease.Linear).SetLoops(-1).SetTarget(spinner.RectTransform);
        // Runs beside the rotation on the same transform; Yoyo takes the gear back and forth
        // between x 330 and 450.
        spinner.RectTransform.MoveTo(new Vector2(450, 420), 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);

        // Row 4: the icon set and the avatars
        var icons = Enum.GetValues<IconKind>();
        // Subtracting half of the last index centres the row: five icons would stand at −160, −80,
        // 0, 80 and 160. At 80 units a step, 13 icons take 1032 of the 1080 units, so a longer
        // enum needs a smaller step or a second row.
        for (var i = 0; i < icons.Length; i++)
            UiFactory.Icon(root, icons[i], 72, new Vector2((i - (icons.Length - 1) / 2f) * 80, 300));
        // Eight to a row, at x −434 to 434. The index picks between two heights, so there is room
        // for 16: index 16 would land on the place of index 8.
        for (var i = 0; i < Avatars.Count; i++)
            UiFactory.Avatar(root, i, 100, new Vector2((i % 8 - 3.5f) * 124, i < 8 ? 175 : 55));

        // Row 5: a picture drawn through a render target, and particles
        var picture = root.CreateUiChild("Picture");
        picture.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-270, -150), new Vector2(400, 300));
        var rtv = picture.AddComponent<RenderTargetView>();
        // As large as the Picture's own rect, so one unit inside it is one pixel of the target.
        // The RawImage further down shows this texture.
        var target = rtv.CreateTarget(400, 300);
        rtv.ClearColor = Color.FromBytes(120, 190, 230);
        Panel(picture, "Sun", new Vector2(120, 80), new Vector2(70, 70), Color.FromBytes(255, 220, 80)).Sprite = sprites.Circle;
        Panel(picture, "Hill", new Vector2(-60, -110), new Vector2(300, 90), Color.FromBytes(70, 160, 80));
        var outline = picture.CreateUiChild("Difference");
        outline.Rect().Stretch();
        var line = outline.AddComponent<Polyline>();
        line.Color = Color.FromBytes(255, 60, 60);
        line.Width = 6;
        line.Loop = true;
        // Points stand 15° apart, from (180, 80) at i = 0 to (120, 140) at i = 6. The loop stops
        // before the full turn because Loop joins the last point to the first. The radius of 60
        // leaves a gap around the sun, whose radius is 35.
        for (var i = 0; i < 24; i++)
        {
            var a = i / 24f * MathF.Tau;
            line.Points.Add(new Vector2(120 + MathF.Cos(a) * 60, 80 + MathF.Sin(a) * 60));
        }
        var frame = UiFactory.RoundedImage(root, "PictureFrame", Palette.PanelBorder, Metrics.SmallRadius, new Vector2(456, 336), new Vector2(-270, -150));
        var shown = frame.Owner.CreateUiChild("PictureView");
        shown.Rect().Stretch(8, 8, 8, 8);
        shown.AddComponent<RawImage>().Texture = target;

        var fxBox = UiFactory.DarkPanel(root, "Effects", new Vector2(440, 320), new Vector2(270, -150));
        var fx = fxBox.Owner.CreateUiChild("Particles");
        fx.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var particles = fx.AddComponent<ParticleSystem>();
        particles.Bursts.Add(new ParticleSystem.Burst(0f, 40));
        particles.Looping = true;
        // Longer than the lifetime of 1, so one burst has faded before the next begins.
        particles.Duration = 1.2f;
        particles.StartLifetime = 1f;
        particles.StartSpeed = 260;
        particles.StartSize = 14;
        particles.StartColor = Palette.Gold;
        particles.Sprite = sprites.Circle;
        particles.Gravity = new Vector2(0, -300);
        particles.Play();
        // A particle that starts downwards covers about 260 + 150 = 410 units in its lifetime, far
        // past the 160 between centre and edge; the mask cuts it off at the box.
        fxBox.Owner.AddComponent<RectMask>();

        // Row 6: a recycling list of 1,000 rows with a scrollbar, and a popup
        var listBox = UiFactory.DarkPanel(root, "List", new Vector2(620, 560), new Vector2(-200, -620));
        listBox.RaycastTarget = true;
        listBox.Owner.AddComponent<RectMask>();
        var content = listBox.Owner.CreateUiChild("Content");
        var crt = content.Rect();
        // Anchors on the top edge and a pivot at the top make the content as wide as the box and
        // let it grow downwards from its first row.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var scroll = listBox.Owner.AddComponent<ScrollView>();
        scroll.Content = crt;
        var barObj = UiFactory.RoundedImage(root, "Scrollbar", Palette.BarTrack, 12, new Vector2(24, 560), new Vector2(130, -620));
        barObj.RaycastTarget = true;
        var handle = UiFactory.RoundedImage(barObj.Owner, "Handle", Palette.Neutral, 12, new Vector2(24, 80));
        var scrollbar = barObj.Owner.AddComponent<Scrollbar>();
        scrollbar.Handle = handle.RectTransform;
        scroll.VerticalScrollbar = scrollbar;
        var list = listBox.Owner.AddComponent<RecyclingList>();
        list.ScrollView = scroll;
        // With the spacing a row takes 76 units, so 1,000 rows need 75,996 while the box shows
        // 560, about eight rows at a time.
        list.ItemHeight = 72;
        list.Spacing = 4;
        // Makes the parts of a row without an item's data. BindRow finds them again by the names
        // "Avatar", "Picture" and "Text", so a rename has to be made in both.
        list.BuildRow = parent =>
        {
            var row = parent.CreateUiChild("Row");
            UiFactory.Rounded(row, Palette.Panel, 14);
            // The factory returns the inner picture, so its parent is what gets placed: 12 units
            // from the left edge, ending at 72, before the text starts at 86.
            UiFactory.Avatar(row, 0, 60).RectTransform.Owner.Parent!.Rect().Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
            var t = row.CreateUiChild("Text");
            t.Rect().Stretch(86, 0, 20, 0);
            var l = t.AddComponent<Label>();
            l.FontSize = 32;
            l.Color = Palette.Text;
            l.VerticalAlign = VerticalAlign.Middle;
            return row;
        };
        // A row is reused for other items and keeps what it last showed, so whatever differs
        // between items must be set here. Index 0 gives "#1" with a score of 10000, index 999
        // gives "#1000" with 10.
        list.BindRow = h =>
        {
            h.Root.GetComponent<Image>()!.Color = h.ItemIndex % 2 == 0 ? Palette.Panel : Palette.PanelInner;
            h.Root.FindChild("Avatar")!.FindChild("Picture")!.GetComponent<Image>()!.Sprite = sprites.Avatar(h.ItemIndex);
            h.Root.FindChild("Text")!.GetComponent<Label>()!.Text = $"<b>#{h.ItemIndex + 1}</b>  Игрок {h.ItemIndex + 1}  <color=#e08a12>{(1000 - h.ItemIndex) * 10}</color> <sprite=0>";
        };
        // Comes after the view, sizes and both callbacks are set, as the rows depend on them.
        list.ResetItems(1000);

        var popupRoot = root.CreateUiChild("Popup");
        popupRoot.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(335, -640), new Vector2(320, 420));
        var panel = UiFactory.Panel(popupRoot, "Panel", new Vector2(320, 420));
        UiFactory.TitleBar(panel, "Popup");
        UiFactory.Icon(panel, IconKind.Chest, 120, new Vector2(0, 60));
        UiFactory.Text(panel, "Text", "Награда: 100 <sprite=0>", TextStyles.Body, Palette.Text, new Vector2(320, 60), new Vector2(0, -40)).Bold = true;
        var ok = UiFactory.Button(panel, "Close", "OK", new Vector2(220, 96), new Vector2(0, -140), ButtonKind.Secondary);
        var cross = UiFactory.CloseButton(panel);
        var popup = popupRoot.AddComponent<Popup>();
        // The play button shows this same object again, so it has to outlive being hidden.
        popup.DestroyOnHide = false;
        popup.MoveFrom = new Vector2(0, -120);
        void HidePopup()
        {
            // The back key can arrive while the popup is already hidden; leaving here avoids a
            // second closing sound.
            if (!popup.IsVisible) return;
            popup.Hide();
            Play(SoundNames.Panel_close);
        }
        ok.OnClick.AddListener(() => { HidePopup(); Play(SoundNames.Coins); });
        cross.OnClick.AddListener(HidePopup);
        // Opens on pointer down, apart from the OnClick listener that counts: with the popup
        // already open, a click still counts but opens nothing.
        button.OnPointerDownEvent.AddListener(() =>
        {
            if (popup.IsVisible) return;
            popup.Show();
            Play(SoundNames.Panel_open);
        });
        ui.Events.BackPressed += HidePopup;
        // Shown directly and not through the button's listener, so the gallery starts without the
        // opening sound.
        popup.Show();
        return ui;
    }

    /// <summary>
    /// Places a flat coloured image by its offset from the parent's centre and returns it, so the
    /// caller can still set a sprite, as the sun does.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var o = parent.CreateUiChild(name);
        o.Rect().Place(new Vector2(0.5f, 0.5f), pos, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private static Label Text(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color)
    {
        var o = parent.CreateUiChild(name);
        o.Rect().Place(new Vector2(0.5f, 0.5f), pos, size);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        return l;
    }
}
