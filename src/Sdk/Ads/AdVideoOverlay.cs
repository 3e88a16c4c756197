using System.Globalization;
using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Ads;

/// <summary>
/// The development network's "video": a card on the SDK dialog frame that plays for a few seconds with a
/// countdown and a progress bar. Watched to the end it earns the reward, reports the end and lets the player
/// use the close button; closing it (or the dialog going away) reports the close. In a run without a person the video
/// counts as watched once <see cref="AutoConfirm.Seconds"/> have passed, and the frame closes it and logs it.
/// </summary>
public sealed class AdVideoOverlay : Behaviour
{
    public const string Title = "激励视频";
    public const string Headline = "Tavremond · 测试视频";
    public const string Tagline = "开发环境的示例广告，看完即可领取奖励";
    public const string Rewarded = "奖励已获得，可以关闭了";
    public const string CloseText = "关闭";

    private const float DialogWidth = 720f;
    private const float CardWidth = DialogWidth - 100f;
    private const float CardHeight = 190f;
    private const float BarHeight = 14f;

    private SdkDialog _dialog = null!;
    private AdPlayback _playback = null!;
    private Label _countdown = null!;
    private Image _screen = null!;
    private UITransform _fill = null!;
    private UITransform _shine = null!;
    private Button _close = null!;
    private double _startedAt;
    private float _seconds;

    /// <summary>True once the video has played to its end.</summary>
    public bool Finished { get; private set; }

    public SdkDialog Dialog => _dialog;

    public float Progress { get; private set; }

    public string CountdownText => _countdown.Text;

    /// <summary>Opens the overlay for <paramref name="playback"/>, playing for <paramref name="seconds"/>.</summary>
    public static AdVideoOverlay Play(AdPlayback playback, float seconds)
    {
        ArgumentNullException.ThrowIfNull(playback);
        if (!(seconds > 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A video plays for a positive time.");
        var dialog = SdkDialog.Open(Title, DialogWidth);
        var overlay = dialog.SceneObject.AddComponent<AdVideoOverlay>();
        overlay.Build(dialog, playback, seconds);
        return overlay;
    }

    /// <summary>The reason shown to the player, in whole seconds left.</summary>
    public static string Countdown(int secondsLeft) => secondsLeft.ToString(CultureInfo.InvariantCulture) + " 秒后可获得奖励";

    private void Build(SdkDialog dialog, AdPlayback playback, float seconds)
    {
        _dialog = dialog;
        _playback = playback;
        _seconds = seconds;
        _startedAt = World.Clock.UnscaledTime;

        // The card's own text line is invisible: it sizes the card and gives the dialog's message the headline.
        var cardLine = dialog.AddText("\n\n\n\n");
        cardLine.Text = Headline;
        cardLine.Color = Color.Clear;
        var card = (UITransform)cardLine.Transform;
        var screen = Element("Screen", card, new Vector2(CardWidth, CardHeight - 10));
        _screen = screen.SceneObject.AddComponent<Image>();
        _screen.Sprite = DialogLook.Field;
        _screen.ImageType = ImageType.Sliced;
        _screen.RaycastTarget = false;

        _shine = Element("Shine", screen, new Vector2(160, 4));
        var shine = _shine.SceneObject.AddComponent<Image>();
        shine.Sprite = DialogLook.Divider;
        shine.RaycastTarget = false;

        var headline = Element("Headline", screen, new Vector2(CardWidth - 40, 56));
        headline.AnchoredPosition = new Vector2(0, 36);
        Text(headline, Headline, 36f, DialogLook.Title);
        var tagline = Element("Tagline", screen, new Vector2(CardWidth - 40, 34));
        tagline.AnchoredPosition = new Vector2(0, -12);
        Text(tagline, Tagline, 22f, DialogLook.Caption);

        var track = Element("Track", screen, new Vector2(CardWidth - 60, BarHeight));
        track.AnchoredPosition = new Vector2(0, -58);
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Sprite = DialogLook.Field;
        trackImage.ImageType = ImageType.Sliced;
        trackImage.BorderScale = 0.4f;
        trackImage.RaycastTarget = false;
        _fill = Element("Fill", track, new Vector2(0, BarHeight));
        _fill.AnchorMin = _fill.AnchorMax = _fill.Pivot = new Vector2(0, 0.5f);
        var fill = _fill.SceneObject.AddComponent<Image>();
        fill.Sprite = DialogLook.PrimaryButton;
        fill.ImageType = ImageType.Sliced;
        fill.BorderScale = 0.3f;
        fill.RaycastTarget = false;

        _countdown = dialog.AddText(Countdown((int)MathF.Ceiling(seconds)));
        // The close button stands in its row from the start, dimmed until the video has played: the dialog
        // keeps its size, and the player sees where the way out will be.
        _close = dialog.AddButton(CloseText, dialog.Close, DialogButtonKind.Primary);
        _close.Interactable = false;
        dialog.Closed += OnClosed;
        Advance();
    }

    protected override void OnFrame() => Advance();

    private void Advance()
    {
        if (Finished || !_dialog.IsOpen)
            return;
        double elapsed = World.Clock.UnscaledTime - _startedAt;
        if (AutoConfirm.Seconds is { } auto && elapsed + 1e-6 >= auto)
            elapsed = _seconds;
        Progress = (float)Math.Clamp(elapsed / _seconds, 0, 1);
        _fill.SizeDelta = new Vector2(Progress * (CardWidth - 60), BarHeight);

        // The card breathes and a light sweeps over it, so the player can see the "video" is running.
        float phase = (float)(elapsed % 1.6 / 1.6);
        _shine.AnchoredPosition = new Vector2((phase - 0.5f) * (CardWidth - 200), 76);
        float glow = 0.88f + 0.12f * MathF.Sin((float)elapsed * 3.2f);
        _screen.Color = new Color(glow, glow, 1f);

        if (Progress < 1f)
        {
            _countdown.Text = Countdown((int)Math.Ceiling(_seconds - elapsed - 1e-6));
            return;
        }
        Finished = true;
        _screen.Color = Color.White;
        _countdown.Text = Rewarded;
        _countdown.Color = DialogLook.Title;
        _playback.Reward();
        _playback.End();
        _close.Interactable = true;
    }

    private void OnClosed() => _playback.Close();

    private static UITransform Element(string name, Transform parent, Vector2 size)
    {
        var obj = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        var rect = obj.AddComponent<UITransform>();
        obj.Transform.SetParent(parent, keepWorldPosition: false);
        rect.SizeDelta = size;
        // Reparenting keeps the local position; the element starts centred on its parent.
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    private static void Text(UITransform rect, string text, float size, Color color)
    {
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Wrap = false;
        label.RaycastTarget = false;
    }
}
