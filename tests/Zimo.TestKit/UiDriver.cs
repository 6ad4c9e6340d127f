using System.Numerics;
using Xunit;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.TestKit;

/// <summary>UI verbs for scenarios: find objects and texts by name, click and drag them through the scripted mouse
/// (so every click goes through hit testing like a real one), type text.</summary>
public static class UiDriver
{
    /// <summary>The active object with this name, or with this path of names ("Field/Text Area/Text": the last names of
    /// its path, from any depth), first in scene order; a failure naming it when there is none.</summary>
    public static GameObject FindUi(string name)
    {
        if (GameObject.Find(name) is { } exact) return exact;
        var parts = name.Split('/');
        if (parts.Length > 1)
            foreach (var t in Object.FindObjectsOfType<Transform>())
                if (EndsWith(t, parts)) return t.gameObject;
        throw new Xunit.Sdk.XunitException($"No active UI object named \"{name}\".");
    }

    private static bool EndsWith(Transform t, string[] parts)
    {
        Transform? at = t;
        for (var i = parts.Length - 1; i >= 0; i--, at = at.parent)
            if (at is null || at.gameObject.name != parts[i]) return false;
        return true;
    }

    /// <summary>The centre of the object's rectangle in window pixels (origin top left), as of now.</summary>
    public static Vector2 ScreenCentre(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>() ?? throw new Xunit.Sdk.XunitException($"\"{go.name}\" is not a UI object.");
        Canvas.ForceUpdateCanvases();
        return rt.GetScreenRect().center;
    }

    /// <summary>The object a click at a window point would reach first (the topmost raycast hit), or null.</summary>
    public static GameObject? HitAt(Vector2 windowPoint)
    {
        Canvas.ForceUpdateCanvases();
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new Vector2(windowPoint.X, Platform.Rendering.Screen.height - windowPoint.Y), hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }

    /// <summary>Presses and releases the mouse on the centre of the named object (press in the next frame, release in
    /// the one after; both frames run). Fails when something else would take the click there.</summary>
    public static Scenario ClickUi(this Scenario s, string name)
    {
        var go = FindUi(name);
        var p = ScreenCentre(go);
        var hit = HitAt(p);
        if (hit is null || !hit.transform.IsChildOf(go.transform))
            throw new Xunit.Sdk.XunitException(hit is null
                ? $"Nothing takes a click at the centre of \"{name}\" ({p.X:0}, {p.Y:0})."
                : $"A click at the centre of \"{name}\" would reach \"{hit.name}\" instead.");
        s.Input.Mouse(p, s.Frame + 1, 1);
        return s.Step(2);
    }

    /// <summary>Presses on the named object's centre, moves by <paramref name="delta"/> window pixels over
    /// <paramref name="frames"/> frames, and releases; all those frames run.</summary>
    public static Scenario DragUi(this Scenario s, string name, Vector2 delta, int frames = 10)
    {
        var start = ScreenCentre(FindUi(name));
        frames = Math.Max(1, frames);
        var f0 = s.Frame + 1;
        s.Input.Mouse(start, f0, 1);
        for (var i = 1; i <= frames; i++) s.Input.Mouse(start + delta * (i / (float)frames), f0 + i, 1);
        return s.Step(frames + 2);
    }

    /// <summary>Types characters in the next frame (the frame runs).</summary>
    public static Scenario TypeText(this Scenario s, string text)
    {
        s.Input.Type(text, s.Frame + 1);
        return s.Step(1);
    }

    /// <summary>The text component of the active object with this name.</summary>
    public static Text FindText(string name) =>
        FindUi(name).GetComponent<Text>() ?? throw new Xunit.Sdk.XunitException($"\"{name}\" has no text.");

    /// <summary>The text (as set, markup included) of the named object.</summary>
    public static string ReadText(string name) => FindText(name).text;

    /// <summary>The first active, enabled text whose visible characters contain <paramref name="fragment"/>, or null.</summary>
    public static Text? FindTextContaining(string fragment)
    {
        foreach (var t in Object.FindObjectsOfType<Text>())
            if (t.enabled && t.visibleText.Contains(fragment, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>The visible characters of every active, enabled text, in scene order.</summary>
    public static IReadOnlyList<string> VisibleTexts() =>
        Object.FindObjectsOfType<Text>().Where(t => t.enabled).Select(t => t.visibleText).ToList();
}
