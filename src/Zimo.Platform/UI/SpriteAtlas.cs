/*
 * Keeps a process-wide table from sprite names to builders, and draws each sprite in software when
 * it is first requested. A lookup in SpriteAtlas finds an entry, the entry runs its builder once
 * under its own lock, and the builder layers shapes with SpritePainter, whose float canvas becomes
 * a Texture2D wrapped in a Sprite. BuiltInSprites supplies the toolkit's builders, which the
 * atlas's static constructor registers before any caller can reach the table. Shapes are functions
 * giving a signed distance per pixel centre, so combining, growing or hollowing them is plain
 * arithmetic. Painting uses y down, matching the top-row-first order of the texture's raw bytes.
 */
using System.Numerics;

namespace Zimo.Platform.UI;

/// <summary>
/// Sprites by name, drawn from code the first time they are asked for and kept for the process (the backend caches
/// each one's texture). White sprites are meant to be tinted by the image's colour; coin, gem, gold star and lock carry
/// their own colours. Panels, buttons and outlines have nine-slice borders. A missing name logs an error once (per
/// engine reset) and gives a magenta-and-black placeholder.
/// <para>Any thread may ask for a sprite: each is drawn once, and a thread that asks for one while another draws it
/// waits for that drawing. <see cref="PrepareInBackground"/> draws some ahead of use.</para>
/// </summary>
public static class SpriteAtlas
{
    /// <summary>
    /// Guards the table, the order list, the warned names and the placeholder. Registered builders
    /// run outside it, so a slow drawing does not hold up lookups of other sprites.
    /// </summary>
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly List<string> RegistrationOrder = new();
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static Sprite? _placeholder;

    /// <summary>
    /// Field initialisers run before this body, so the table exists when RegisterAll calls back
    /// into Register on the same thread. Other threads wait until it ends, and a later Register
    /// under a built-in name replaces the built-in.
    /// </summary>
    static SpriteAtlas()
    {
        BuiltInSprites.RegisterAll();
    }

    /// <summary>Names of every registered sprite, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            List<string> list;
            lock (Gate) list = [.. RegistrationOrder];
            // Sorts a private copy after the lock is released, so callers hold a snapshot that
            // later registrations do not change.
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    /// <summary>Adds (or replaces) a code-drawn sprite; built on first use.</summary>
    public static void Register(string name, Func<Sprite> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            // A replaced name is already listed, so it must not be added a second time.
            if (!Entries.ContainsKey(name)) RegistrationOrder.Add(name);
            // A new entry, not a changed one, drops the sprite drawn by the old builder. Code that
            // already holds the old sprite keeps it.
            Entries[name] = new Entry(name, build);
        }
    }

    public static bool Has(string name)
    {
        lock (Gate) return Entries.ContainsKey(name);
    }

    /// <summary>The sprite of that name, or the placeholder (logged once) when there is none.</summary>
    public static Sprite GetSprite(string name)
    {
        Entry? entry;
        bool warn;
        lock (Gate)
        {
            // HashSet.Add returns true only for the first miss of a name, which makes one thread
            // the one that logs. Later misses get the placeholder silently until ResetWarnings.
            if (Entries.TryGetValue(name, out entry)) warn = false;
            else warn = Warned.Add(name);
        }
        // Called after Gate is released, because the builder may take long and other threads still
        // need the table.
        if (entry != null) return entry.Get();
        if (warn) Debug.LogError($"SpriteAtlas has no sprite named \"{name}\"; drawing a placeholder.");
        // One placeholder serves all missing names. Creating it under Gate keeps two threads from
        // each making one.
        lock (Gate) return _placeholder ??= MakePlaceholder();
    }

    /// <summary>Draws the named sprites that are not drawn yet, in the given order, on one worker thread, so that the
    /// screen that needs them finds them ready (names without a registration are skipped). Called at start-up, after
    /// the game has registered its sprites. A sprite whose drawing fails here is drawn again, and its failure reported,
    /// when it is first asked for.</summary>
    public static Task PrepareInBackground(IEnumerable<string> names)
    {
        var entries = new List<Entry>();
        lock (Gate)
        {
            // The sequence is enumerated while Gate is held, so a lazy one runs its code under the
            // lock. The entries found are fixed here: a name replaced afterwards still has its old
            // entry drawn by this task.
            foreach (var name in names)
                if (Entries.TryGetValue(name, out var entry)) entries.Add(entry);
        }
        // LongRunning asks for a thread outside the pool's normal workers, and the default
        // scheduler keeps the work off any scheduler the caller is running under.
        return Task.Factory.StartNew(() =>
        {
            foreach (var entry in entries)
            {
                // The catch lets the remaining sprites be drawn, and the task completes normally
                // even when a builder throws. The entry stores nothing in that case, so the next
                // Get runs the builder again and its exception reaches that caller.
                try { entry.Get(); }
                catch (Exception) { }
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    internal static void ResetWarnings()
    {
        // Only the log memory is cleared; registrations, drawn sprites and the placeholder stay.
        lock (Gate) Warned.Clear();
    }

    private static Sprite MakePlaceholder()
    {
        var tex = new Texture2D(16, 16) { name = "placeholder" };
        // Integer division groups the pixels into 4 × 4 checks. At x = 5, y = 0 the sum is 1 + 0,
        // odd, so black; at x = 5, y = 4 it is 1 + 1, even, so magenta.
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 16; x++)
            tex.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? new Color(1, 0, 1, 1) : Color.black);
        tex.Apply();
        var s = Sprite.Create(tex);
        s.name = "placeholder";
        s.IsPlaceholder = true;
        return s;
    }

    /// <summary>One registration: its builder runs once, on whichever thread asks first; a failed build is not kept.
    /// A replaced registration keeps its own sprite, so a drawing of the old one never lands under the new one.</summary>
    private sealed class Entry(string name, Func<Sprite> build)
    {
        /// <summary>
        /// One lock per entry, so threads wait for each other only when they want the same sprite.
        /// </summary>
        private readonly Lock _gate = new();
        private Sprite? _sprite;

        public Sprite Get()
        {
            // Fast path without the lock. The volatile read pairs with the volatile write below,
            // so a thread that sees the reference also sees the finished sprite behind it.
            var sprite = Volatile.Read(ref _sprite);
            if (sprite != null) return sprite;
            lock (_gate)
            {
                // Checked again, since another thread may have finished the drawing while this one
                // waited for the lock.
                if (_sprite != null) return _sprite;
                sprite = build();
                // The registered name wins over the one the builder gave, so the four arrows, all
                // built as "arrow", end up as "arrow_right", "arrow_down" and so on. It is set
                // before publishing, so no reader sees the earlier name.
                sprite.name = name;
                Volatile.Write(ref _sprite, sprite);
                return sprite;
            }
        }
    }
}

/// <summary>Paints shapes into a texture by signed distance (pixels, y down, pixel centres at +0.5), anti-aliased over
/// one pixel, composited "over".</summary>
public sealed class SpritePainter
{
    /// <summary>
    /// Four floats per pixel (r, g, b, a), top row first, colour not multiplied by alpha. Layers
    /// blend in floats and are rounded to bytes only in ToTexture.
    /// </summary>
    private readonly float[] _c;
    /// <summary>
    /// False only until the first Fill ends; that first pass also gives the uncovered pixels their
    /// colour.
    /// </summary>
    private bool _painted;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        _c = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills where <paramref name="sdf"/> is negative with a colour per point.</summary>
    public SpritePainter Fill(Func<Vector2, float> sdf, Func<Vector2, Color> shade)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // Turns distance into coverage across the edge: -0.5 or less gives 1, exactly on the
            // edge gives 0.5, and 0.5 or more gives 0.
            var cover = Math.Clamp(0.5f - sdf(p), 0f, 1f);
            var i = (y * Width + x) * 4;
            if (!_painted && cover <= 0f)
            {
                // Background takes the first colour at zero alpha, so filtering does not darken edges.
                var bg = shade(p);
                // Alpha is left at 0. A later layer replaces this colour completely, since the old
                // colour is weighted by its alpha.
                _c[i] = bg.r;
                _c[i + 1] = bg.g;
                _c[i + 2] = bg.b;
                continue;
            }
            if (cover <= 0f) continue;
            var s = shade(p);
            var sa = s.a * cover;
            var da = _c[i + 3];
            // Standard "over" for unmultiplied colour: the layer below contributes what the new
            // one lets through, and dividing by the combined alpha restores the plain colour.
            // Half-transparent paint on an opaque pixel gives 0.5 + 1 × 0.5 = 1, so the pixel
            // stays opaque.
            var oa = sa + da * (1 - sa);
            // Happens when the shade itself has zero alpha on an empty pixel; without this the
            // lines below would divide zero by zero.
            if (oa <= 0f) continue;
            _c[i] = (s.r * sa + _c[i] * da * (1 - sa)) / oa;
            _c[i + 1] = (s.g * sa + _c[i + 1] * da * (1 - sa)) / oa;
            _c[i + 2] = (s.b * sa + _c[i + 2] * da * (1 - sa)) / oa;
            _c[i + 3] = oa;
        }
        _painted = true;
        return this;
    }

    public SpritePainter Fill(Func<Vector2, float> sdf, Color color) => Fill(sdf, _ => color);

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height) { name = name };
        var px = tex.RawPixels;
        // The canvas and the raw bytes share the same row order, so indices match one to one.
        // Going through SetPixel would need y flipped.
        for (var i = 0; i < _c.Length; i++) px[i] = (byte)Math.Clamp((int)MathF.Round(_c[i] * 255f), 0, 255);
        // Writing raw bytes does not raise the texture's version; Apply does.
        tex.Apply();
        return tex;
    }

    public Sprite ToSprite(string name, Vector4 border = default)
    {
        var s = Sprite.Create(ToTexture(name), border);
        s.name = name;
        return s;
    }

    // Signed distance functions (negative inside).
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The half size includes the rounding: the box is shrunk by the radius, then the distance is
    /// reduced by it. With half 47 and radius 28, a point 47 right of the centre gives q = (28,
    /// -19), so 28 + 0 - 28 = 0, on the edge. The radius should not exceed the smaller half size.
    /// </summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// A thick line with round ends. Clamping h to 0..1 picks the nearest point on the segment, so
    /// beyond an end the distance is measured to that end. The two ends must differ, or h divides
    /// zero by zero.
    /// </summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>
    /// Distance to the nearest edge, with the sign from counting edge crossings, so either winding
    /// works and the last point joins the first. Needs at least one point, and neighbouring points
    /// must differ.
    /// </summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // One end is compared with >= and the other with <, so a vertex exactly level with the
            // point is not counted for both of its edges. Each crossing flips the sign, and an odd
            // number means inside.
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Alternates outer and inner vertices, starting with an outer one. As y points down, -90
    /// degrees is straight up: centre (64, 68) with outer 60 puts the first tip at (64, 8). Five
    /// points give ten vertices, 36 degrees apart.
    /// </summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner, int points, float rotationDeg = -90f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }
}

/// <summary>The toolkit's own code-drawn sprites.</summary>
internal static class BuiltInSprites
{
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color GoldDark = Color.FromBytes(196, 128, 16);
    private static readonly Color GoldLight = Color.FromBytes(255, 236, 140);

    /// <summary>
    /// Stores builders only; nothing is drawn here. Coordinates inside them are pixels from the top
    /// left, y down.
    /// </summary>
    public static void RegisterAll()
    {
        // A constant distance of -1 covers each pixel fully.
        Reg("white", () => new SpritePainter(4, 4).Fill(_ => -1f, Color.white).ToSprite("white"));
        // The border must hold the whole corner, so that only straight edges stretch: the 1-pixel
        // margin plus radius 28 ends at 29, inside the border of 32.
        Reg("panel", () => Rounded(96, 28).ToSprite("panel", new Vector4(32)));
        Reg("rounded", () => Rounded(48, 12).ToSprite("rounded", new Vector4(16)));
        // The radius equals the half size, 66 / 2 - 1 = 32, so the shape is a circle, and the
        // borders leave 2 pixels in the middle to stretch.
        Reg("pill", () => Rounded(66, 32).ToSprite("pill", new Vector4(32)));
        Reg("panel_outline", () =>
        {
            var c = new Vector2(48);
            // Taking the absolute distance and subtracting 2.5 keeps a band 5 pixels wide centred
            // on the box's edge. The ring, checkbox, coin and badge use the same trick.
            return new SpritePainter(96, 96)
                .Fill(p => MathF.Abs(SpritePainter.RoundedBox(p, c, new Vector2(46), 26)) - 2.5f, Color.white)
                .ToSprite("panel_outline", new Vector4(32));
        });
        Reg("button", () =>
        {
            var c = new Vector2(48);
            // The grey base reaches y = 95 while the lighter face above it ends at 45 + 44 = 89,
            // leaving a 6-pixel lip along the bottom.
            return new SpritePainter(96, 96)
                .Fill(p => SpritePainter.RoundedBox(p, c, new Vector2(47), 24), Color.FromBytes(170, 170, 170))
                .Fill(p => SpritePainter.RoundedBox(p, c - new Vector2(0, 3), new Vector2(47, 44), 22),
                    p => Color.Lerp(Color.white, Color.FromBytes(222, 222, 222), p.Y / 96f))
                .ToSprite("button", new Vector4(32));
        });
        Reg("shadow", () =>
        {
            var c = new Vector2(48);
            return new SpritePainter(96, 96)
                .Fill(p => -1f, p =>
                {
                    var d = SpritePainter.RoundedBox(p, c, new Vector2(26), 12);
                    var a = Math.Clamp(1f - (d + 12f) / 24f, 0f, 1f);
                    return Color.black.WithAlpha(a * a * 0.6f);
                })
                .ToSprite("shadow", new Vector4(40));
        });
        Reg("circle", () => new SpritePainter(128, 128).Fill(p => SpritePainter.Circle(p, new Vector2(64), 63), Color.white).ToSprite("circle"));
        Reg("ring", () => new SpritePainter(128, 128).Fill(p => MathF.Abs(SpritePainter.Circle(p, new Vector2(64), 58)) - 5f, Color.white).ToSprite("ring"));
        Reg("knob", () =>
        {
            var c = new Vector2(32);
            // The translucent circle sits 2 pixels lower and is 1 larger, so it shows mainly below
            // the knob as a shadow.
            return new SpritePainter(64, 64)
                .Fill(p => SpritePainter.Circle(p, c + new Vector2(0, 2), 29), Color.black.WithAlpha(0.3f))
                .Fill(p => SpritePainter.Circle(p, c, 28), Color.FromBytes(190, 190, 190))
                .Fill(p => SpritePainter.Circle(p, c, 25), p => Color.Lerp(Color.white, Color.FromBytes(230, 230, 230), p.Y / 64f))
                .ToSprite("knob");
        });
        Reg("checkbox", () =>
        {
            var c = new Vector2(32);
            return new SpritePainter(64, 64)
                .Fill(p => MathF.Abs(SpritePainter.RoundedBox(p, c, new Vector2(29), 10)) - 3f, Color.white)
                .ToSprite("checkbox", new Vector4(20));
        });
        // The minimum of two distances is the union of the shapes. Both strokes share the point
        // (52, 92), so their round ends form the joint.
        Reg("check", () => new SpritePainter(128, 128)
            .Fill(p => MathF.Min(SpritePainter.Segment(p, new(26, 66), new(52, 92), 10), SpritePainter.Segment(p, new(52, 92), new(102, 34), 10)), Color.white)
            .ToSprite("check"));
        Reg("cross", () => new SpritePainter(128, 128)
            .Fill(p => MathF.Min(SpritePainter.Segment(p, new(30, 30), new(98, 98), 11), SpritePainter.Segment(p, new(98, 30), new(30, 98), 11)), Color.white)
            .ToSprite("cross"));
        Reg("plus", () => new SpritePainter(128, 128)
            .Fill(p => MathF.Min(SpritePainter.Segment(p, new(64, 24), new(64, 104), 11), SpritePainter.Segment(p, new(24, 64), new(104, 64), 11)), Color.white)
            .ToSprite("plus"));
        Reg("minus", () => new SpritePainter(128, 128).Fill(p => SpritePainter.Segment(p, new(24, 64), new(104, 64), 11), Color.white).ToSprite("minus"));
        // Adding 1 to a distance shrinks the shape by a pixel; subtracting, as the badge and
        // arrows do, grows it and rounds its outer corners.
        Reg("star", () => new SpritePainter(128, 128).Fill(p => SpritePainter.Polygon(p, SpritePainter.Star(new(64, 68), 60, 25, 5)) + 1f, Color.white).ToSprite("star"));
        Reg("star_gold", () =>
        {
            // Computed once here, because the fill calls its distance function for each pixel.
            var outer = SpritePainter.Star(new(64, 68), 61, 26, 5);
            var inner = SpritePainter.Star(new(64, 68), 50, 21, 5);
            return new SpritePainter(128, 128)
                .Fill(p => SpritePainter.Polygon(p, outer), GoldDark)
                .Fill(p => SpritePainter.Polygon(p, inner), p => Color.Lerp(GoldLight, Gold, p.Y / 110f))
                .ToSprite("star_gold");
        });
        Reg("coin", () =>
        {
            var c = new Vector2(64);
            // Painted from back to front: the dark disc, a face 7 pixels smaller that leaves the
            // rim, the inner ring, the upright bar, and last the highlight.
            return new SpritePainter(128, 128)
                .Fill(p => SpritePainter.Circle(p, c, 62), GoldDark)
                .Fill(p => SpritePainter.Circle(p, c, 55), p => Color.Lerp(GoldLight, Gold, p.Y / 128f))
                .Fill(p => MathF.Abs(SpritePainter.Circle(p, c, 44)) - 3f, GoldDark.WithAlpha(0.8f))
                .Fill(p => SpritePainter.RoundedBox(p, c, new Vector2(9, 26), 5), GoldDark)
                .Fill(p => SpritePainter.Circle(p, new Vector2(44, 40), 10), Color.white.WithAlpha(0.55f))
                .ToSprite("coin");
        });
        Reg("gem", () =>
        {
            Vector2[] outline = [new(32, 22), new(96, 22), new(120, 50), new(64, 116), new(8, 50)];
            Vector2[] table = [new(40, 30), new(88, 30), new(104, 50), new(24, 50)];
            Vector2[] left = [new(8, 50), new(64, 116), new(40, 50)];
            return new SpritePainter(128, 128)
                .Fill(p => SpritePainter.Polygon(p, outline), Color.FromBytes(20, 90, 170))
                .Fill(p => SpritePainter.Polygon(p, outline) + 4f, p => Color.Lerp(Color.FromBytes(120, 220, 255), Color.FromBytes(30, 130, 230), p.Y / 120f))
                .Fill(p => SpritePainter.Polygon(p, table), Color.FromBytes(190, 245, 255))
                .Fill(p => SpritePainter.Polygon(p, left) + 3f, Color.FromBytes(70, 170, 240))
                .Fill(p => SpritePainter.Segment(p, new(48, 36), new(60, 36), 3), Color.white.WithAlpha(0.9f))
                .ToSprite("gem");
        });
        Reg("lock", () =>
        {
            var body = Color.FromBytes(236, 186, 60);
            var shackle = Color.FromBytes(170, 176, 186);
            // The shackle goes first so that the body, whose top is at y = 52, hides the lower
            // ends of its legs. The body's shading runs from y = 56 to 116, the extent of the
            // inner box.
            return new SpritePainter(128, 128)
                .Fill(p => Shackle(p, 3), Color.FromBytes(110, 116, 126))
                .Fill(p => Shackle(p, 0), shackle)
                .Fill(p => SpritePainter.RoundedBox(p, new Vector2(64, 86), new Vector2(44, 34), 10), GoldDark)
                .Fill(p => SpritePainter.RoundedBox(p, new Vector2(64, 86), new Vector2(40, 30), 8), p => Color.Lerp(GoldLight, body, (p.Y - 56) / 60f))
                .Fill(p => MathF.Min(SpritePainter.Circle(p, new Vector2(64, 80), 9), SpritePainter.Segment(p, new(64, 82), new(64, 100), 4.5f)), Color.FromBytes(90, 56, 10))
                .ToSprite("lock");
        });
        Reg("badge", () =>
        {
            var c = new Vector2(64);
            var seal = SpritePainter.Star(c, 62, 53, 16);
            return new SpritePainter(128, 128)
                .Fill(p => SpritePainter.Polygon(p, seal) - 1f, Color.white)
                .Fill(p => MathF.Abs(SpritePainter.Circle(p, c, 40)) - 3f, Color.FromBytes(215, 215, 215))
                .ToSprite("badge");
        });
        Reg("gear", () =>
        {
            var c = new Vector2(64);
            // The maximum with a negated distance cuts a shape out, here a round hole of radius
            // 18.
            return new SpritePainter(128, 128)
                .Fill(p => MathF.Max(Gear(p, c), -SpritePainter.Circle(p, c, 18)), Color.white)
                .ToSprite("gear");
        });
        // With y down, positive angles turn clockwise, so 90 degrees points down and 270 up.
        Reg("arrow_right", () => Arrow(0));
        Reg("arrow_down", () => Arrow(90));
        Reg("arrow_left", () => Arrow(180));
        Reg("arrow_up", () => Arrow(270));
        Reg("chevron_right", () => Chevron(0));
        Reg("chevron_down", () => Chevron(90));
        Reg("chevron_left", () => Chevron(180));
        Reg("chevron_up", () => Chevron(270));
    }

    private static void Reg(string name, Func<Sprite> build) => SpriteAtlas.Register(name, build);

    /// <summary>
    /// Insetting the box by a pixel on each side leaves room for its softened edge within the
    /// texture.
    /// </summary>
    private static SpritePainter Rounded(int size, float radius)
    {
        var c = new Vector2(size / 2f);
        return new SpritePainter(size, size).Fill(p => SpritePainter.RoundedBox(p, c, new Vector2(size / 2f - 1f), radius), Color.white);
    }

    /// <summary>
    /// Growing by 3 gives the darker outline drawn behind the plain shackle.
    /// </summary>
    private static float Shackle(Vector2 p, float grow)
    {
        // An arch: a ring's upper half and two legs down into the body.
        var c = new Vector2(64, 52);
        var ring = MathF.Abs(SpritePainter.Circle(p, c, 26)) - (7 + grow);
        // Below the ring's centre the arch is put infinitely far in effect, so the minimum picks
        // the legs there. They stand at 64 ± 26 with the ring's own half-width, so the two parts
        // join without a step.
        var arch = p.Y <= c.Y ? ring : float.MaxValue;
        var legs = MathF.Min(SpritePainter.Segment(p, new(38, 52), new(38, 70), 7 + grow), SpritePainter.Segment(p, new(90, 52), new(90, 70), 7 + grow));
        return MathF.Min(arch, legs);
    }

    private static float Gear(Vector2 p, Vector2 c)
    {
        var v = p - c;
        var a = MathF.Atan2(v.Y, v.X);
        var teeth = 8;
        var t = MathF.Cos(a * teeth);
        // The radius swings between 36 and 56 with eight teeth per turn. Multiplying by 3 before
        // clamping flattens the wave into tooth tops and gaps: at angle 0 the cosine is 1, giving
        // 56, and at 22.5 degrees it is -1, giving 36.
        var r = 46f + Math.Clamp(t * 3f, -1f, 1f) * 10f;
        // The radius depends on the angle, so this overstates the distance at the teeth's sides.
        // The factor scales it down, which widens the blended edge; on the round parts it spans
        // 1.25 pixels.
        return (v.Length() - r) * 0.8f;
    }

    private static Sprite Arrow(float degrees)
    {
        Vector2[] shape = [new(18, 52), new(70, 52), new(70, 24), new(112, 64), new(70, 104), new(70, 76), new(18, 76)];
        var rotated = Rotate(shape, degrees);
        var name = "arrow";
        return new SpritePainter(128, 128).Fill(p => SpritePainter.Polygon(p, rotated) - 2f, Color.white).ToSprite(name);
    }

    private static Sprite Chevron(float degrees)
    {
        // The middle point is the tip and belongs to both strokes, so their round ends meet there
        // at any rotation.
        var pts = Rotate([new(48, 24), new(88, 64), new(48, 104)], degrees);
        return new SpritePainter(128, 128)
            .Fill(p => MathF.Min(SpritePainter.Segment(p, pts[0], pts[1], 11), SpritePainter.Segment(p, pts[1], pts[2], 11)), Color.white)
            .ToSprite("chevron");
    }

    /// <summary>
    /// Turns the points about (64, 64), the centre of the 128-pixel canvas. The arrow's tip (112,
    /// 64) turned by 90 degrees lands on (64, 112), at the bottom.
    /// </summary>
    private static Vector2[] Rotate(Vector2[] pts, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        var c = new Vector2(64);
        return pts.Select(p =>
        {
            var v = p - c;
            return c + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }).ToArray();
    }
}
