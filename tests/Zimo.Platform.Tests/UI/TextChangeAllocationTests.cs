using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.UI;

namespace Zimo.Platform.Tests.UI;

/// <summary>A text that changes every frame re-lays out its canvas without allocating: its lines are rebuilt in
/// buffers it keeps, the other texts keep theirs, and the layout groups and fitters allocate nothing.</summary>
public class TextChangeAllocationTests : UiTest
{
    // Strings made once, as a caller's timer would keep them.
    private static readonly string[] Plain = Enumerable.Range(0, 60).Select(i => (99 - i).ToString()).ToArray();
    private static readonly string[] Rich = Enumerable.Range(0, 60).Select(i =>
        $"<size=30><color=#ff{i:x2}00>{99 - i}</color></size> <b>s</b>").ToArray();
    private static readonly string[] Wrapped = Enumerable.Range(0, 60).Select(i =>
        new string('a', 3 + i % 7) + " aaaa aaaa あいうえおかきくけこ " + i).ToArray();

    private sealed class Timer : Behaviour
    {
        public Text Plain = null!, Rich = null!, Wrapped = null!;
        public int Frame;

        protected override void Update()
        {
            var i = Frame++ % 60;
            Plain.text = TextChangeAllocationTests.Plain[i];
            Rich.text = TextChangeAllocationTests.Rich[i];
            Wrapped.text = TextChangeAllocationTests.Wrapped[i];
        }
    }

    [Fact]
    public void Texts_changing_every_frame_under_a_layout_group_allocate_nothing_after_warm_up()
    {
        var c = PixelCanvas();
        var column = new GameObject("Column").AddComponent<RectTransform>();
        column.transform.SetParent(c.transform, false);
        column.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(120, 10));
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = true;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Text Add(string name, string s)
        {
            var t = Ui.CreateText(column, name, s, 20, Color.white, TextAnchor.UpperLeft);
            return t;
        }
        Add("Still", "<b>HP</b> <color=red>100</color> and a still line that wraps");
        var timer = c.gameObject.AddComponent<Timer>();
        timer.Plain = Add("Plain", "");
        timer.Rich = Add("Rich", "");
        timer.Wrapped = Add("Wrapped", "");

        S.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        S.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The last frame drew the texts it set, and the fitter follows the wrapped text's lines.
        var i = (timer.Frame - 1) % 60;
        Assert.Contains(Items, u => u.Kind == UiItemKind.Text && ReferenceEquals(u.Text, Plain[i]));
        Assert.Contains(Items, u => u.Kind == UiItemKind.Text && u.Text == (99 - i).ToString() && Math.Abs(u.FontSize - 30) < 0.01f);
        Assert.True(timer.Wrapped.Layout(120).Lines.Count >= 3);
        Assert.Equal(LayoutUtility.GetPreferredHeight(column), column.rect.height, 3);
        Assert.Equal(0, allocated);
    }
}
