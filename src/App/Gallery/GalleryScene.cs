using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Text;

namespace App.Gallery;

/// <summary>
/// Every UI widget on one screen, for eyes and for the CI screenshot check. Laid out on a
/// 1080×1920 reference canvas; <see cref="GalleryCheck"/> knows where things are.
/// </summary>
internal static class GalleryScene
{
    public static readonly Vector2 Reference = new(1080, 1920);
    public static readonly Color ButtonColor = Color.FromBytes(224, 60, 60);
    /// <summary>The play button: centre and size on the reference canvas (origin at the centre, y up).</summary>
    public static readonly Vector2 ButtonCenter = new(-300, 680);
    public static readonly Vector2 ButtonSize = new(360, 120);

    public static void Show(EngineHost host, bool withWindow)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        host.Renderers.ClearColor = new Engine.Rendering.Color(30, 28, 44);
        Build(host);
        // Every label of the gallery (English, Russian, accented Latin) must find its glyphs in the font.
        host.Quitting += () =>
        {
            var missing = host.Scenes.FindComponents<Label>().Sum(l => l.Layout.MissingGlyphs);
            Console.WriteLine($"gallery missing glyphs: {missing}");
        };
    }

    public static UiSystem Build(EngineHost host)
    {
        var ui = UiSystem.Of(host);
        ui.TextSprites.Add(new Sprite(Texture.Solid(8, 8, Color.FromBytes(255, 200, 40)), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), name: "coin"));
        var canvas = ui.CreateCanvas("Gallery", 0, Reference, 0.5f);
        var root = canvas.Owner;

        Text(root, "Title", new Vector2(0, 880), new Vector2(1040, 80), "<b>Wisp Revel</b> — UI gallery", 52, Color.White).Centered();
        Text(root, "RichText", new Vector2(0, 800), new Vector2(1040, 70),
            "<b>Hello</b>, <color=#ffcc33>world</color>! <size=110%>Привет, мир!</size> Café déjà vu <sprite=0> <sprite name=\"coin\">", 40, Color.White).Centered();

        // Row 1: button, toggle, dropdown
        var play = Panel(root, "PlayButton", ButtonCenter, ButtonSize, ButtonColor);
        var button = play.Owner.AddComponent<Button>();
        button.HighlightedColor = Color.White; // a hovering pointer must not change the checked colour
        var clicks = 0;
        var playLabel = Text(play.Owner, "Label", Vector2.Zero, ButtonSize, "PLAY", 56, Color.White).Centered();
        playLabel.Bold = true;
        playLabel.RectTransform.Stretch();
        button.OnClick.AddListener(() => playLabel.Text = "PLAY ×" + ++clicks);

        var toggleBox = Panel(root, "Toggle", new Vector2(60, 680), new Vector2(90, 90), Color.FromBytes(70, 70, 90));
        var check = Panel(toggleBox.Owner, "Check", Vector2.Zero, new Vector2(60, 60), Color.FromBytes(90, 220, 120));
        var toggle = toggleBox.Owner.AddComponent<Toggle>();
        toggle.Graphic = check.Owner;
        toggle.IsOn = true;
        Text(root, "ToggleLabel", new Vector2(170, 680), new Vector2(120, 60), "Звук", 36, Color.White).VerticalAlign = VerticalAlign.Middle;

        var dd = Panel(root, "Dropdown", new Vector2(380, 680), new Vector2(260, 80), Color.FromBytes(60, 90, 160));
        var caption = Text(dd.Owner, "Caption", Vector2.Zero, new Vector2(240, 80), "", 34, Color.White).Centered();
        var dropdown = dd.Owner.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 60;
        dropdown.AddOptions(["English", "Русский", "Deutsch", "Español"]);

        // Row 2: slider and progress bar
        var sliderBg = Panel(root, "Slider", new Vector2(-270, 540), new Vector2(460, 36), Color.FromBytes(60, 60, 80));
        var sliderFill = Panel(sliderBg.Owner, "Fill", Vector2.Zero, new Vector2(460, 36), Color.FromBytes(80, 170, 255));
        var slider = sliderBg.Owner.AddComponent<Slider>();
        slider.Fill = sliderFill;
        slider.Value = 0.6f;

        var barBg = Panel(root, "Progress", new Vector2(270, 540), new Vector2(460, 36), Color.FromBytes(60, 60, 80));
        var barFill = Panel(barBg.Owner, "Fill", Vector2.Zero, new Vector2(460, 36), Color.FromBytes(250, 190, 60));
        var bar = barBg.Owner.AddComponent<ProgressBar>();
        bar.Fill = barFill;
        bar.AnimationSeconds = 1.5f;
        bar.OnTargetReached.AddListener(v => bar.SetValue(v > 0.5f ? 0.1f : 0.9f));
        bar.SetValue(0.9f);

        // Row 3: input field and a running tween
        var field = Panel(root, "Input", new Vector2(-200, 420), new Vector2(620, 90), Color.FromBytes(245, 245, 250));
        var fieldText = Text(field.Owner, "Text", Vector2.Zero, new Vector2(590, 90), "", 38, Color.FromBytes(30, 30, 40));
        fieldText.VerticalAlign = VerticalAlign.Middle;
        var input = field.Owner.AddComponent<InputField>();
        input.TextLabel = fieldText;
        input.CharacterLimit = 24;
        input.Text = "Имя игрока";

        var spinner = Panel(root, "Spinner", new Vector2(330, 420), new Vector2(70, 70), Color.FromBytes(180, 90, 230));
        ui.Tweens.To(() => spinner.RectTransform.LocalRotation, r => spinner.RectTransform.LocalRotation = r, 360f, 2f)
            .SetEase(Ease.Linear).SetLoops(-1).SetTarget(spinner.RectTransform);
        spinner.RectTransform.MoveTo(new Vector2(450, 420), 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);

        // Row 4: a picture drawn through a render target, and particles
        var picture = root.CreateUiChild("Picture");
        picture.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-270, 130), new Vector2(400, 300));
        var rtv = picture.AddComponent<RenderTargetView>();
        var target = rtv.CreateTarget(400, 300);
        rtv.ClearColor = Color.FromBytes(120, 190, 230);
        Panel(picture, "Sun", new Vector2(120, 80), new Vector2(70, 70), Color.FromBytes(255, 220, 80));
        Panel(picture, "Hill", new Vector2(-60, -110), new Vector2(300, 90), Color.FromBytes(70, 160, 80));
        var outline = picture.CreateUiChild("Difference");
        outline.Rect().Stretch();
        var line = outline.AddComponent<Polyline>();
        line.Color = Color.FromBytes(255, 60, 60);
        line.Width = 6;
        line.Loop = true;
        for (var i = 0; i < 24; i++)
        {
            var a = i / 24f * MathF.Tau;
            line.Points.Add(new Vector2(120 + MathF.Cos(a) * 60, 80 + MathF.Sin(a) * 60));
        }
        var shown = root.CreateUiChild("PictureView");
        shown.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-270, 130), new Vector2(480, 360));
        shown.AddComponent<RawImage>().Texture = target;

        var fxBox = Panel(root, "Effects", new Vector2(270, 130), new Vector2(480, 360), Color.FromBytes(20, 20, 30));
        var fx = fxBox.Owner.CreateUiChild("Particles");
        fx.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var particles = fx.AddComponent<ParticleSystem>();
        particles.Bursts.Add(new ParticleSystem.Burst(0f, 40));
        particles.Looping = true;
        particles.Duration = 1.2f;
        particles.StartLifetime = 1f;
        particles.StartSpeed = 260;
        particles.StartSize = 14;
        particles.StartColor = Color.FromBytes(255, 170, 60);
        particles.Gravity = new Vector2(0, -300);
        particles.Play();
        fxBox.Owner.AddComponent<RectMask>();

        // Row 5: a recycling list of 1,000 rows with a scrollbar, and a popup
        var listBox = Panel(root, "List", new Vector2(-200, -470), new Vector2(620, 800), Color.FromBytes(40, 40, 56));
        listBox.Owner.AddComponent<RectMask>();
        var content = listBox.Owner.CreateUiChild("Content");
        var crt = content.Rect();
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var scroll = listBox.Owner.AddComponent<ScrollView>();
        scroll.Content = crt;
        var barObj = Panel(root, "Scrollbar", new Vector2(130, -470), new Vector2(24, 800), Color.FromBytes(50, 50, 70));
        var handle = Panel(barObj.Owner, "Handle", Vector2.Zero, new Vector2(24, 80), Color.FromBytes(150, 150, 190));
        var scrollbar = barObj.Owner.AddComponent<Scrollbar>();
        scrollbar.Handle = handle.RectTransform;
        scroll.VerticalScrollbar = scrollbar;
        var list = listBox.Owner.AddComponent<RecyclingList>();
        list.ScrollView = scroll;
        list.ItemHeight = 72;
        list.Spacing = 4;
        list.BuildRow = parent =>
        {
            var row = parent.CreateUiChild("Row");
            row.AddComponent<Image>();
            var t = row.CreateUiChild("Text");
            t.Rect().Stretch(20, 0, 20, 0);
            var l = t.AddComponent<Label>();
            l.FontSize = 34;
            l.VerticalAlign = VerticalAlign.Middle;
            return row;
        };
        list.BindRow = h =>
        {
            h.Root.GetComponent<Image>()!.Color = h.ItemIndex % 2 == 0 ? Color.FromBytes(62, 62, 86) : Color.FromBytes(54, 54, 74);
            h.Root.FindChild("Text")!.GetComponent<Label>()!.Text = $"#{h.ItemIndex + 1}  Игрок {h.ItemIndex + 1}  <color=#ffcc33>{(1000 - h.ItemIndex) * 10}</color>";
        };
        list.ResetItems(1000);

        var popupImg = Panel(root, "Popup", new Vector2(360, -470), new Vector2(320, 420), Color.FromBytes(250, 240, 220));
        popupImg.Owner.AddComponent<Shadow>().EffectDistance = new Vector2(8, -8);
        Text(popupImg.Owner, "Text", new Vector2(0, 80), new Vector2(300, 200), "<b>Popup</b>\nНаграда: 100 <sprite=0>", 36, Color.FromBytes(40, 30, 30)).Centered();
        var close = Panel(popupImg.Owner, "Close", new Vector2(0, -140), new Vector2(200, 70), Color.FromBytes(90, 160, 90));
        Text(close.Owner, "Label", Vector2.Zero, new Vector2(200, 70), "OK", 36, Color.White).Centered();
        var popup = popupImg.Owner.AddComponent<Popup>();
        popup.DestroyOnHide = false;
        popup.MoveFrom = new Vector2(0, -120);
        var closeButton = close.Owner.AddComponent<Button>();
        closeButton.OnClick.AddListener(() => popup.Hide());
        button.OnPointerDownEvent.AddListener(() => { if (!popup.IsVisible) popup.Show(); });
        ui.Events.BackPressed += () => { if (popup.IsVisible) popup.Hide(); };
        popup.Show();
        return ui;
    }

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
