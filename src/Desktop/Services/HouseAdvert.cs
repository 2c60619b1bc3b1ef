/*
 * Builds a garden-themed advert card out of solid UI shapes and text, loading no picture files.
 * BuildCard makes a root object that is itself the button, hangs the scenery, labels and play
 * shape under it, and returns the Button with no press action attached. Blob and Label each create
 * their object through Ui, then place and style it. Later siblings draw over earlier ones, so the
 * order of the calls is the layering.
 */
using System.Numerics;
using Bloomline.Engine;

namespace Bloomline.Desktop.Services;

/// <summary>The desktop ad network's one advert: an obviously fake, colourful card for Bloomline itself.</summary>
public static class HouseAdvert
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.11f, 1f);
    public static readonly Color Sky = new(0.55f, 0.84f, 0.98f, 1f);
    public static readonly Color Grass = new(0.33f, 0.74f, 0.38f, 1f);
    public static readonly Color Soil = new(0.47f, 0.32f, 0.22f, 1f);
    public static readonly Color Accent = new(1f, 0.55f, 0.2f, 1f);

    /// <summary>Builds the card under <paramref name="parent"/>, centred, 860 × 1080 reference units; returns its button.</summary>
    public static Button BuildCard(Transform parent, Vector2 centre)
    {
        var card = Ui("HouseAdvert", parent);
        card.RectTransform!.Place(new Vector2(0.5f, 0.5f), centre, new Vector2(860, 1080));
        var face = card.AddComponent<Image>();
        face.Color = Sky;
        face.CornerRadius = 56;
        var button = card.AddComponent<Button>();
        // The whole card face is the press area; the "Play" shape further down is only a picture
        // without a Button of its own.
        button.TargetGraphic = face;
        button.HighlightedColor = new Color(0.97f, 0.97f, 0.97f, 1f);

        // Sun and a few clouds in the sky.
        Blob(card.Transform, "Sun", new Vector2(-290, 410), 150, new Color(1f, 0.86f, 0.3f, 1f));
        Blob(card.Transform, "Cloud1", new Vector2(160, 400), new Vector2(260, 90), new Color(1f, 1f, 1f, 0.9f));
        Blob(card.Transform, "Cloud2", new Vector2(250, 330), new Vector2(180, 70), new Color(1f, 1f, 1f, 0.8f));

        // A rounded meadow over the lower half, with a flower bed and a row of flowers, the game's own motif.
        var grass = Ui("Meadow", card.Transform);
        // Anchored to the card's bottom edge: with the card running from -540 to 540 about its
        // centre, a height of 520 puts the meadow's top at -20.
        grass.RectTransform!.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(860, 520), new Vector2(0.5f, 0f));
        var grassImage = grass.AddComponent<Image>();
        grassImage.Color = Grass;
        // Equal to the card's own radius, so the bottom corners of the two coincide.
        grassImage.CornerRadius = 56;
        // Lets presses pass through to the card's face, as Blob does for its shapes.
        grassImage.RaycastTarget = false;

        var petals = new[]
        {
            new Color(0.95f, 0.35f, 0.55f, 1f), new Color(0.62f, 0.42f, 0.92f, 1f), new Color(1f, 0.8f, 0.25f, 1f),
            new Color(0.3f, 0.6f, 0.98f, 1f), new Color(0.98f, 0.45f, 0.3f, 1f),
        };
        for (int i = 0; i < petals.Length; i++)
        {
            // Five flowers land at -280, -140, 0, 140 and 280. A sixth would be centred at 420
            // and, 50 wide to each side, stick out past the card's edge at 430.
            float x = -280 + i * 140;
            // Heights alternate 130 and 190, so blooms sit at y -20 and 40.
            float h = 130 + (i % 2) * 60;
            // Must match the y of "Bed" below, which spans -195 to -105 and so hides the lowest 45
            // units of each stem.
            const float bedTop = -150;
            // Centred half its height above the foot, since Blob places by the centre.
            Blob(card.Transform, "Stem" + i, new Vector2(x, bedTop + h * 0.5f), new Vector2(14, h), new Color(0.16f, 0.45f, 0.2f, 1f));
            Blob(card.Transform, "Flower" + i, new Vector2(x, bedTop + h), 100, petals[i]);
            Blob(card.Transform, "Heart" + i, new Vector2(x, bedTop + h), 38, new Color(1f, 0.95f, 0.7f, 1f));
        }
        // Drawn after the stems, so the flowers stand in it.
        Blob(card.Transform, "Bed", new Vector2(0, -150), new Vector2(740, 90), Soil).CornerRadius = 30;

        Label(card.Transform, "Title", "Bloomline", new Vector2(0, 250), new Vector2(800, 160), 120, Color.White, bold: true, shadow: true);
        Label(card.Transform, "Tagline", "grow your garden!", new Vector2(0, 140), new Vector2(800, 90), 58, new Color(0.1f, 0.3f, 0.15f, 1f), bold: true);

        var play = Ui("Play", card.Transform);
        play.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(460, 130));
        var playImage = play.AddComponent<Image>();
        playImage.Color = Accent;
        // Half the height of 130, which rounds the ends fully.
        playImage.CornerRadius = 65;
        playImage.RaycastTarget = false;
        Label(play.Transform, "PlayLabel", "PLAY FREE", Vector2.Zero, new Vector2(460, 130), 56, Color.White, bold: true);
        return button;
    }

    /// <summary>A rounded solid shape centred at <paramref name="pos"/>.</summary>
    public static Image Blob(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var go = Ui(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), pos, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        // Half the shorter side gives a circle for equal sides and a pill otherwise: 260 by 90
        // gets radius 45. The returned image lets a caller override it, as "Bed" does.
        img.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        img.RaycastTarget = false;
        return img;
    }

    static Image Blob(Transform parent, string name, Vector2 pos, float diameter, Color color) =>
        Blob(parent, name, pos, new Vector2(diameter, diameter), color);

    /// <summary>A text label centred at <paramref name="pos"/>.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 pos, Vector2 size, float fontSize, Color color,
        bool bold = false, bool shadow = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Ui(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), pos, size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Shadow = shadow;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// Callers use RectTransform with no null check, so the object made here must have one.
    /// </summary>
    public static GameObject Ui(string name, Transform parent) => GameObject.CreateUI(name, parent);
}
