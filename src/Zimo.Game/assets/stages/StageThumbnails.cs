/*
 * Draws a small picture of each stage from its palette and hands it to the sprite atlas on demand.
 * RegisterSprites stores one callback per stage; when a callback runs, ToSprite calls Draw and
 * copies the finished pixels into a new texture. Draw paints a common sky and ground, then passes
 * the canvas and palette to the one scene method for that stage. Coordinates are fractions of the
 * canvas, with y growing downwards, and later shapes cover earlier ones, so the order of calls
 * inside a scene is its depth order, back to front. Nothing is random and no state is kept between
 * drawings.
 */
using Zimo.Platform;
using Zimo.Platform.UI;

namespace Zimo.Assets;

/// <summary>The stage thumbnails "btlscene_{n}": small postcards of each stage drawn from its palette (sky, far
/// land, the signature set pieces and the arena floor), as RGBA pixels ready to go into a sprite atlas.</summary>
public static class StageThumbnails
{
    public const int Width = 256, Height = 144;
    /// <summary>
    /// Sky meets land at Horizon, about row 81 of 144. The Station scene also divides by it to find
    /// a sky colour again, so it must stay above zero.
    /// </summary>
    private const float Horizon = 0.56f, FloorLine = 0.74f;

    public static string SpriteName(int stage) => $"btlscene_{stage}";

    /// <summary>Registers "btlscene_0".."btlscene_7" in the sprite atlas; each is drawn the first time it is asked for.</summary>
    public static void RegisterSprites()
    {
        for (var i = 0; i < StagePalettes.Count; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy, each
            // deferred callback would see the final value 8, which StagePalettes.Get rejects.
            var stage = i;
            SpriteAtlas.Register(SpriteName(stage), () => ToSprite(stage));
        }
    }

    /// <summary>The thumbnail of <paramref name="stage"/> as a sprite of its own texture.</summary>
    public static Sprite ToSprite(int stage)
    {
        var image = Draw(stage);
        var texture = new Texture2D(image.Width, image.Height) { name = SpriteName(stage) };
        // The texture has the image's own size, so the two buffers should match in length. The
        // copy reaches the texture only if GetPixels hands out its live buffer, and it must come
        // before Apply.
        image.Pixels.CopyTo(texture.GetPixels(), 0);
        texture.Apply();
        var sprite = Sprite.Create(texture);
        sprite.name = SpriteName(stage);
        return sprite;
    }

    /// <summary>Draws the thumbnail of stage <paramref name="stage"/> (0..7); the same stage and size always give the
    /// same pixels.</summary>
    public static StageImage Draw(int stage, int width = Width, int height = Height)
    {
        // Get throws ArgumentOutOfRangeException for a stage outside 0 to 7, before anything is
        // drawn.
        var p = StagePalettes.Get(stage);
        var c = new PixelCanvas(width, height);
        // The gradient's u runs from 0 at the top to 1 at the horizon, while SkyAt counts upwards
        // from the horizon, hence 1 - u. With four stops, u = 0.5 gives 1.5 stops, halfway between
        // Sky[1] and Sky[2].
        c.Gradient(0, Horizon, u => p.SkyAt(1 - u));
        c.Rect(0, Horizon, 1, 1, p.Ground);
        switch (stage)
        {
            case 0: Dojo(c, p); break;
            case 1: Meadow(c, p); break;
            case 2: Desert(c, p); break;
            case 3: City(c, p); break;
            case 4: Peaks(c, p); break;
            case 5: Volcano(c, p); break;
            case 6: Shore(c, p); break;
            // Only stage 7 can arrive here, since Get has already refused numbers beyond the
            // table.
            default: Station(c, p); break;
        }
        return c.ToImage();
    }

    /// <summary>
    /// Scales red, green and blue alike; a k below 1 darkens. The alpha of c is not carried over.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k);

    /// <summary>
    /// Blends from top at the line from to bottom at the canvas edge. Scenes call it after their
    /// background, so it also cuts off whatever hangs below that line, and before anything that
    /// stands or lies on the floor.
    /// </summary>
    private static void Floor(PixelCanvas c, Color top, Color bottom, float from = FloorLine) =>
        c.Gradient(from, 1, u => Color.Lerp(top, bottom, u));

    private static void Dojo(PixelCanvas c, StagePalette p)
    {
        // Replaces the common sky with a wall, lightest at the top. It indexes Sky[2], so this
        // palette needs at least three stops.
        c.Gradient(0.06f, 0.66f, u => Color.Lerp(p.Sky[2], p.Sky[0], u));
        c.Rect(0, 0, 1, 0.07f, p.Far);
        foreach (var y in new[] { 0.24f, 0.42f })
            c.Rect(0, y, 1, y + 0.012f, p.Far);
        // Seven posts at sixths of the width. The first and last are centred on the canvas edges,
        // so half of each falls outside: i = 0 spans -0.012 to 0.012.
        for (var i = 0; i < 7; i++)
            c.Rect(i / 6f - 0.012f, 0.07f, i / 6f + 0.012f, 0.66f, p.Far);
        c.Rect(0, 0.6f, 1, 0.68f, p.Far);
        c.Rect(0.43f, 0.12f, 0.57f, 0.48f, new Color(0.93f, 0.9f, 0.82f));
        c.Circle(0.5f, 0.27f, 0.075f, p.Accent);
        // A smaller disc in the colour of the hanging panel turns the accent disc into a ring.
        c.Circle(0.5f, 0.27f, 0.045f, new Color(0.93f, 0.9f, 0.82f));
        foreach (var x in new[] { 0.18f, 0.34f, 0.66f, 0.82f })
        {
            c.Rect(x - 0.002f, 0.07f, x + 0.002f, 0.15f, p.Far);
            c.Ellipse(x, 0.19f, 0.026f, 0.06f, new Color(0.98f, 0.62f, 0.34f));
        }
        Floor(c, p.Floor, Shade(p.Floor, 0.85f), 0.68f);
        // Board seams fan out from the middle for perspective: neighbours are 0.08 apart at the
        // far edge and 0.22 at the near one, so the outer lines leave the canvas (i = 8 runs from
        // 0.82 to 1.38).
        for (var i = 0; i < 9; i++)
            c.Line(0.5f + (i - 4) * 0.08f, 0.68f, 0.5f + (i - 4) * 0.22f, 1f, 0.012f, p.FloorAlt);
        c.Rect(0, 0.75f, 1, 0.84f, p.Trim);
        c.Rect(0, 0.76f, 1, 0.83f, new Color(0.74f, 0.72f, 0.5f));
    }

    private static void Meadow(PixelCanvas c, StagePalette p)
    {
        c.Circle(0.14f, 0.16f, 0.08f, Color.Lerp(p.SkyAt(0.6f), Color.white, 0.45f));
        c.Circle(0.14f, 0.16f, 0.055f, new Color(1f, 0.98f, 0.82f));
        Cloud(c, 0.36f, 0.14f, 0.1f, Color.white);
        Cloud(c, 0.74f, 0.09f, 0.13f, Color.white);
        c.Triangle(0.1f, Horizon, 0.36f, 0.24f, 0.62f, Horizon, p.Hazed(p.Far, 0.9f));
        c.Triangle(0.45f, Horizon, 0.7f, 0.2f, 0.98f, Horizon, p.Hazed(p.Far, 0.95f));
        // The snow cap shares the second mountain's apex. At y = 0.28 that mountain's slopes lie
        // at about 0.644 and 0.762, close to the cap's 0.64 and 0.76, so the two triangles must be
        // moved together.
        c.Triangle(0.64f, 0.28f, 0.7f, 0.2f, 0.76f, 0.28f, Color.Lerp(Color.white, p.Far, 0.2f));
        // The hills are ellipses centred just below the horizon; their lower parts vanish under
        // the floor, which starts at 0.66.
        c.Ellipse(0.2f, Horizon + 0.04f, 0.38f, 0.14f, p.Hazed(p.Mid, 0.5f));
        c.Ellipse(0.8f, Horizon + 0.05f, 0.36f, 0.12f, p.Hazed(Color.Lerp(p.Mid, p.Glow, 0.15f), 0.45f));
        c.Rect(0.79f, 0.36f, 0.815f, 0.5f, new Color(0.93f, 0.9f, 0.84f));
        c.Line(0.74f, 0.3f, 0.87f, 0.44f, 0.02f, new Color(0.93f, 0.9f, 0.84f));
        c.Line(0.74f, 0.44f, 0.87f, 0.3f, 0.02f, new Color(0.93f, 0.9f, 0.84f));
        Floor(c, p.Floor, Shade(p.Floor, 0.9f), 0.66f);
        var wood = new Color(0.62f, 0.46f, 0.3f);
        c.Rect(0, 0.665f, 1, 0.68f, wood);
        c.Rect(0, 0.7f, 1, 0.712f, wood);
        for (var i = 0; i < 9; i++) c.Rect(0.02f + i * 0.12f, 0.65f, 0.032f + i * 0.12f, 0.73f, wood);
        c.Ellipse(0.06f, 0.46f, 0.07f, 0.16f, p.Trim);
        c.Rect(0.05f, 0.55f, 0.07f, 0.72f, new Color(0.45f, 0.32f, 0.2f));
        c.Rect(0, 0.8f, 1, 0.88f, p.FloorAlt);
    }

    private static void Desert(PixelCanvas c, StagePalette p)
    {
        c.Circle(0.84f, 0.16f, 0.07f, Color.Lerp(p.SkyAt(0.6f), Color.white, 0.55f));
        c.Circle(0.84f, 0.16f, 0.045f, p.Glow);
        c.Triangle(0.02f, Horizon, 0.2f, 0.3f, 0.38f, Horizon, p.Hazed(p.Far, 0.9f));
        // The shaded face reuses the pyramid's apex and right foot, so it has to follow the full
        // triangle and keep the same corners.
        c.Triangle(0.2f, 0.3f, 0.38f, Horizon, 0.26f, Horizon, p.Hazed(Shade(p.Far, 0.8f), 0.9f));
        c.Triangle(0.3f, Horizon, 0.4f, 0.4f, 0.5f, Horizon, p.Hazed(p.Far, 0.95f));
        c.Ellipse(0.7f, Horizon + 0.02f, 0.4f, 0.08f, p.Hazed(Color.Lerp(p.Ground, p.Glow, 0.2f), 0.6f));
        c.Ellipse(0.2f, Horizon + 0.05f, 0.3f, 0.06f, p.Hazed(p.Ground, 0.4f));
        var stone = p.Mid;
        c.Rect(0.4f, 0.28f, 0.6f, 0.34f, Shade(stone, 0.95f));
        c.Rect(0.42f, 0.34f, 0.45f, 0.66f, stone);
        c.Rect(0.55f, 0.34f, 0.58f, 0.66f, stone);
        c.Rect(0.02f, 0.12f, 0.2f, 0.2f, Shade(stone, 0.95f));
        // These columns reach down to 0.7, but the floor painted later hides them from 0.66, which
        // gives them a clean foot.
        c.Rect(0.03f, 0.2f, 0.07f, 0.7f, stone);
        c.Rect(0.15f, 0.2f, 0.19f, 0.7f, stone);
        c.Rect(0.085f, 0.21f, 0.135f, 0.42f, p.Accent);
        c.Rect(0.86f, 0.36f, 0.9f, 0.7f, stone);
        c.Triangle(0.86f, 0.36f, 0.9f, 0.32f, 0.9f, 0.36f, stone);
        Floor(c, p.Floor, Shade(p.Floor, 0.9f), 0.66f);
        var seam = Color.Lerp(p.Floor, p.Trim, 0.55f);
        for (var i = 0; i < 9; i++) c.Line(0.5f + (i - 4) * 0.1f, 0.66f, 0.5f + (i - 4) * 0.26f, 1f, 0.008f, seam);
        foreach (var y in new[] { 0.72f, 0.82f, 0.95f }) c.Rect(0, y, 1, y + 0.006f, seam);
    }

    private static void City(PixelCanvas c, StagePalette p)
    {
        c.Circle(0.18f, 0.14f, 0.08f, Color.Lerp(p.SkyAt(0.5f), new Color(0.95f, 0.94f, 0.85f), 0.18f));
        c.Circle(0.18f, 0.14f, 0.05f, new Color(0.95f, 0.94f, 0.85f));
        // Stars are evenly spaced across, with heights scattered by i * 37 % 11: 0, 4, 8, 1 and so
        // on, in steps of 0.012. The pattern repeats after eleven stars.
        for (var i = 0; i < 14; i++) c.Rect(0.03f + i * 0.071f, 0.05f + (i * 37 % 11) * 0.012f, 0.036f + i * 0.071f, 0.055f + (i * 37 % 11) * 0.012f + 0.006f, Color.white);
        var window = new Color(1f, 0.82f, 0.5f);
        var towers = new (float X0, float X1, float Top)[] { (0f, 0.12f, 0.28f), (0.1f, 0.22f, 0.4f), (0.26f, 0.36f, 0.2f), (0.4f, 0.5f, 0.34f), (0.52f, 0.6f, 0.16f), (0.62f, 0.76f, 0.3f), (0.8f, 0.94f, 0.12f), (0.92f, 1f, 0.36f) };
        // Neighbouring towers may overlap, so each gets its windows before the next is drawn; a
        // later tower then hides the windows behind it.
        for (var i = 0; i < towers.Length; i++)
        {
            var (x0, x1, top) = towers[i];
            c.Rect(x0, top, x1, 0.66f, i % 2 == 0 ? p.Mid : p.Far);
            // Windows stop short of the right wall and the floor. The remainder test leaves some
            // dark in a fixed pattern: on tower 0, the first window at x = 0.015, y = 0.33 gives 1
            // + 17 + 0 = 18 and is dark, while the one below gives 22 and is lit.
            for (var y = top + 0.05f; y < 0.6f; y += 0.07f)
                for (var x = x0 + 0.015f; x < x1 - 0.02f; x += 0.03f)
                    if (((int)(x * 97) + (int)(y * 53) + i) % 3 != 0) c.Rect(x, y, x + 0.014f, y + 0.03f, window);
        }
        c.Rect(0.05f, 0.32f, 0.2f, 0.42f, p.Accent);
        c.Rect(0.057f, 0.332f, 0.193f, 0.408f, new Color(0.08f, 0.06f, 0.1f));
        for (var i = 0; i < 4; i++) c.Rect(0.07f + i * 0.033f, 0.345f, 0.09f + i * 0.033f, 0.395f, p.Glow);
        Floor(c, p.Floor, Shade(p.Floor, 0.75f), 0.66f);
        c.Rect(0, 0.6f, 1, 0.62f, new Color(0.55f, 0.58f, 0.65f));
        for (var i = 0; i < 9; i++) c.Rect(0.01f + i * 0.125f, 0.6f, 0.018f + i * 0.125f, 0.66f, new Color(0.55f, 0.58f, 0.65f));
        // A smaller ellipse over this one leaves a painted ring, and the three bars after it join
        // into an H.
        c.Ellipse(0.5f, 0.82f, 0.22f, 0.09f, p.Trim);
        c.Ellipse(0.5f, 0.82f, 0.2f, 0.075f, p.FloorAlt);
        c.Rect(0.46f, 0.79f, 0.475f, 0.85f, p.Trim);
        c.Rect(0.525f, 0.79f, 0.54f, 0.85f, p.Trim);
        c.Rect(0.475f, 0.812f, 0.525f, 0.826f, p.Trim);
    }

    private static void Peaks(PixelCanvas c, StagePalette p)
    {
        void Mountain(float x, float w, float top, Color rock)
        {
            c.Triangle(x - w, Horizon + 0.02f, x, top, x + w, Horizon + 0.02f, rock);
            var f = 0.36f;
            // The cap takes the top 36% of the height down to Horizon, but the mountain's foot is
            // 0.02 lower, so the cap juts out slightly: for the first mountain its half width is
            // 0.108 against about 0.102 for the rock.
            var capY = top + (Horizon - top) * f;
            c.Triangle(x - w * f, capY, x, top, x + w * f, capY, Color.Lerp(Color.white, p.Horizon, 0.3f));
        }
        Mountain(0.2f, 0.3f, 0.2f, p.Hazed(p.Far, 0.9f));
        Mountain(0.5f, 0.3f, 0.08f, p.Hazed(Shade(p.Far, 0.9f), 0.95f));
        Mountain(0.84f, 0.32f, 0.22f, p.Hazed(p.Far, 0.9f));
        c.Ellipse(0.5f, 0.62f, 0.3f, 0.03f, p.FloorAlt);
        void Fir(float x, float y, float h)
        {
            c.Rect(x - 0.008f, y - h * 0.2f, x + 0.008f, y, new Color(0.36f, 0.26f, 0.2f));
            for (var i = 0; i < 3; i++)
            {
                // Tiers start 0.25 h apart but are 0.4 h tall, so they overlap without gaps, and
                // each is narrower than the one below.
                var baseY = y - h * (0.15f + i * 0.25f);
                // h is a fraction of the canvas height while x offsets are fractions of its width;
                // dividing by Aspect converts between them and keeps the tree's proportions at
                // other canvas sizes.
                var w = h * (0.33f - i * 0.08f) / c.Aspect;
                c.Triangle(x - w, baseY, x, baseY - h * 0.4f, x + w, baseY, p.Mid);
            }
            c.Triangle(x - h * 0.08f / c.Aspect, y - h * 0.85f, x, y - h * 1.0f, x + h * 0.08f / c.Aspect, y - h * 0.85f, Color.white);
        }
        Fir(0.07f, 0.7f, 0.42f);
        Fir(0.2f, 0.66f, 0.3f);
        Fir(0.9f, 0.7f, 0.4f);
        c.Rect(0.7f, 0.5f, 0.8f, 0.64f, new Color(0.48f, 0.32f, 0.22f));
        c.Triangle(0.68f, 0.5f, 0.75f, 0.43f, 0.82f, 0.5f, Color.white);
        c.Rect(0.72f, 0.54f, 0.745f, 0.58f, new Color(1f, 0.8f, 0.45f));
        Floor(c, p.Floor, Shade(p.Floor, 0.88f), 0.66f);
        c.Rect(0, 0.78f, 1, 0.86f, Color.Lerp(p.Floor, p.FloorAlt, 0.55f));
    }

    private static void Volcano(PixelCanvas c, StagePalette p)
    {
        var rock = p.Hazed(p.Far, 0.9f);
        // Two triangles and a rectangle in one colour make a cone with a flat top from 0.46 to
        // 0.54, where the crater glow sits.
        c.Triangle(0.16f, Horizon, 0.46f, 0.2f, 0.5f, Horizon, rock);
        c.Triangle(0.5f, Horizon, 0.54f, 0.2f, 0.84f, Horizon, rock);
        c.Rect(0.46f, 0.2f, 0.54f, Horizon, rock);
        c.Ellipse(0.5f, 0.2f, 0.05f, 0.02f, p.Glow);
        c.Line(0.47f, 0.22f, 0.36f, 0.4f, 0.012f, p.Accent);
        c.Line(0.53f, 0.22f, 0.66f, 0.44f, 0.012f, p.Accent);
        c.Circle(0.52f, 0.1f, 0.05f, Color.Lerp(new Color(0.42f, 0.36f, 0.36f), p.Sky[1], 0.3f));
        c.Circle(0.55f, 0.04f, 0.06f, Color.Lerp(new Color(0.42f, 0.36f, 0.36f), p.Sky[1], 0.3f));
        c.Rect(0, 0.46f, 1, 0.58f, p.Mid);
        for (var i = 0; i < 12; i++) c.Rect(i / 11f - 0.02f, 0.43f, i / 11f + 0.02f, 0.46f, p.Mid);
        c.Rect(0.02f, 0.3f, 0.12f, 0.58f, Shade(p.Mid, 0.9f));
        c.Rect(0.88f, 0.3f, 0.98f, 0.58f, Shade(p.Mid, 0.9f));
        c.Rect(0.065f, 0.38f, 0.075f, 0.44f, p.Glow);
        c.Rect(0.925f, 0.38f, 0.935f, 0.44f, p.Glow);
        c.Rect(0, 0.58f, 1, 0.66f, Color.Lerp(p.Accent, p.Glow, 0.3f));
        Floor(c, p.Floor, Shade(p.Floor, 0.7f), 0.66f);
        c.Line(0.1f, 0.9f, 0.3f, 0.84f, 0.01f, p.Trim);
        c.Line(0.62f, 0.78f, 0.8f, 0.82f, 0.01f, p.Trim);
        c.Line(0.4f, 0.96f, 0.52f, 0.9f, 0.01f, p.Trim);
        // The flames come before their stands, whose tops at 0.63 cover the lowest part of each
        // disc.
        c.Circle(0.16f, 0.6f, 0.04f, p.Accent);
        c.Circle(0.84f, 0.6f, 0.04f, p.Accent);
        c.Rect(0.15f, 0.63f, 0.17f, 0.72f, p.FloorAlt);
        c.Rect(0.83f, 0.63f, 0.85f, 0.72f, p.FloorAlt);
    }

    private static void Shore(PixelCanvas c, StagePalette p)
    {
        var sun = new Color(1f, 0.88f, 0.5f);
        c.Circle(0.66f, Horizon - 0.03f, 0.17f, Color.Lerp(p.Horizon, sun, 0.35f));
        c.Circle(0.66f, Horizon - 0.03f, 0.11f, sun);
        Cloud(c, 0.22f, 0.14f, 0.1f, Color.Lerp(p.Sky[1], Color.white, 0.35f));
        Cloud(c, 0.56f, 0.06f, 0.12f, Color.Lerp(p.Sky[1], Color.white, 0.35f));
        c.Ellipse(0.08f, Horizon, 0.14f, 0.04f, p.Hazed(p.Far, 0.9f));
        c.Ellipse(0.94f, Horizon, 0.12f, 0.035f, p.Hazed(p.Far, 0.9f));
        // The sea must follow the sun and the islands, because it hides their parts below the
        // horizon and makes the sun look half sunk.
        c.Rect(0, Horizon, 1, 0.7f, p.Ground);
        for (var i = 0; i < 4; i++) c.Rect(0, 0.59f + i * 0.03f, 1, 0.596f + i * 0.03f, Color.Lerp(p.Ground, p.Sky[2], 0.4f));
        // The reflection stays centred under the sun at x = 0.66 and widens towards the viewer,
        // from 0.06 to 0.12.
        for (var i = 0; i < 4; i++) c.Rect(0.63f - i * 0.01f, 0.58f + i * 0.03f, 0.69f + i * 0.01f, 0.586f + i * 0.03f, Color.Lerp(sun, p.Ground, 0.25f));
        c.Triangle(0.36f, 0.58f, 0.4f, 0.44f, 0.42f, 0.58f, Color.Lerp(new Color(1f, 0.93f, 0.85f), p.Horizon, 0.2f));
        Floor(c, p.Floor, Shade(p.Floor, 0.85f), 0.7f);
        c.Rect(0, 0.7f, 1, 0.71f, new Color(0.95f, 0.9f, 0.92f));
        void Palm(float x, float lean)
        {
            var topX = x + lean;
            c.Line(x, 0.9f, topX, 0.22f, 0.025f, new Color(0.55f, 0.38f, 0.26f));
            for (var i = 0; i < 5; i++)
            {
                // Five angles from -1.3 to 1.3 radians spread the fronds. The outer tips land
                // about 0.087 to the side at y = 0.307, the middle one straight below the crown at
                // 0.27, so the outer fronds droop lowest.
                var a = (i / 4f - 0.5f) * 2.6f;
                c.Line(topX, 0.22f, topX + MathF.Sin(a) * 0.09f, 0.22f + 0.1f - MathF.Cos(a) * 0.05f, 0.02f, p.Mid);
            }
        }
        Palm(0.08f, 0.04f);
        Palm(0.9f, -0.05f);
        c.Circle(0.2f, 0.62f, 0.025f, p.Accent);
        c.Rect(0.195f, 0.64f, 0.205f, 0.78f, new Color(0.45f, 0.3f, 0.2f));
        c.Circle(0.8f, 0.62f, 0.025f, p.Accent);
        c.Rect(0.795f, 0.64f, 0.805f, 0.78f, new Color(0.45f, 0.3f, 0.2f));
    }

    private static void Station(PixelCanvas c, StagePalette p)
    {
        // Covers the common ground, so space continues below the horizon line until the floor
        // begins.
        c.Rect(0, Horizon, 1, 1, p.Horizon);
        for (var i = 0; i < 30; i++)
        {
            // Multiples of two fixed steps, wrapped by the remainder, scatter the stars the same
            // way each time: i = 8 lands at x = 0.096, y = 0.528.
            var x = (i * 0.137f) % 1f;
            var y = (i * 0.291f) % 0.6f;
            c.Rect(x, y, x + 0.006f, y + 0.01f, Color.Lerp(Color.white, p.Glow, (i % 3) * 0.3f));
        }
        var ring = new Color(0.8f, 0.7f, 0.52f);
        c.Ellipse(0.28f, 0.3f, 0.27f, 0.09f, ring);
        // The ring's hole is faked with the sky colour at its centre height, using the inverse of
        // the mapping in Draw: 1 - 0.3 / 0.56 is about 0.46. The planet then covers the ring's
        // middle, and the two lines below redraw its front edge across the planet.
        c.Ellipse(0.28f, 0.3f, 0.19f, 0.05f, p.SkyAt(1 - 0.3f / Horizon));
        c.Circle(0.28f, 0.28f, 0.2f, p.Far);
        c.Ellipse(0.28f, 0.24f, 0.1f, 0.02f, Color.Lerp(p.Far, Color.white, 0.35f));
        c.Line(0.03f, 0.31f, 0.28f, 0.37f, 0.03f, ring);
        c.Line(0.28f, 0.37f, 0.53f, 0.31f, 0.03f, ring);
        c.Circle(0.82f, 0.14f, 0.05f, new Color(0.7f, 0.68f, 0.66f));
        var metal = p.Mid;
        c.Rect(0.11f, 0, 0.15f, 0.64f, metal);
        c.Rect(0.85f, 0, 0.89f, 0.64f, metal);
        c.Rect(0, 0, 1, 0.04f, metal);
        c.Rect(0, 0.58f, 1, 0.66f, metal);
        c.Rect(0, 0.6f, 1, 0.61f, p.Trim);
        Floor(c, p.Floor, Shade(p.Floor, 0.75f), 0.66f);
        c.Rect(0, 0.74f, 1, 0.75f, p.Trim);
        c.Rect(0, 0.88f, 1, 0.892f, p.Trim);
        c.Line(0.5f, 0.66f, 0.5f, 1f, 0.006f, p.FloorAlt);
    }

    /// <summary>
    /// Four overlapping ellipses in one flat colour merge into a single shape. It spans x ± 0.7
    /// size and y ± 0.55 size, so size 0.1 at y = 0.14 reaches from 0.085 to 0.195.
    /// </summary>
    private static void Cloud(PixelCanvas c, float x, float y, float size, Color colour)
    {
        c.Ellipse(x, y, size * 0.45f, size * 0.55f, colour);
        c.Ellipse(x - size * 0.35f, y + size * 0.15f, size * 0.35f, size * 0.4f, colour);
        c.Ellipse(x + size * 0.35f, y + size * 0.15f, size * 0.35f, size * 0.38f, colour);
        c.Ellipse(x, y + size * 0.25f, size * 0.7f, size * 0.3f, colour);
    }
}
