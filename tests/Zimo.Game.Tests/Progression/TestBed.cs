using Zimo.Core;
using Zimo.Game.Tests.Core;
using Zimo.Game.Tests.WebApi;
using Zimo.Platform.Services;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Progression;

/// <summary>A data manager started on a fresh "pdata", a manual local clock, and the real web client over a fake HTTP layer.</summary>
internal sealed class TestBed : IDisposable
{
    public const string UserId = "77";
    public static readonly DateTime Start = new(2025, 3, 5, 10, 0, 0);

    private readonly TempFolder _folder = new();

    public TestBed(bool paced = false)
    {
        Scenario = new Scenario(paceToRealTime: paced);
        Web.UseHandler(Http);
        Prefs.Use(PrefsStore.CreateInMemory());
        Device.Clock = Clock;
        Data = Fixtures.NewDataManager(_folder.Path);
        // Active, so that its timed routines run; activating it runs the start-up load.
        Data.gameObject.SetActive(true);
        Data.webRequest = Make.Component<MyWebRequest>(r =>
        {
            r.URLBaseForRequest = "http://game.test/zimo/api/";
            r.KeyForHashHead = "hd4Xy1";
            r.KeyForHashTail = "tl9Kq2Zw0P";
        });
        Data.SetUserID(UserId);
    }

    public Scenario Scenario { get; }
    public FakeWeb Http { get; } = new();
    public ManualClock Clock { get; } = new(Start);
    public DataManager Data { get; }
    public PlayerData Player => Data.playerData;

    public string PData => Path.Combine(_folder.Path, "pdata");

    /// <summary>The gem-log rows as (k, ti, ap, af, sd), in key order.</summary>
    public List<(long K, string Ti, long Ap, long Af, long Sd)> GemLog() =>
        Fixtures.Rows(PData, "SELECT k, ti, ap, af, sd FROM T_GL ORDER BY k, ti")
            .Select(r => ((long)r[0]!, (string)r[1]!, (long)r[2]!, (long)r[3]!, (long)r[4]!)).ToList();

    /// <summary>Requests made so far whose file is <paramref name="file"/>, as their form fields.</summary>
    public List<Dictionary<string, string>> Requests(string file) =>
        Http.Seen.Where(s => s.Request.RequestUri!.AbsolutePath.EndsWith("/" + file, StringComparison.Ordinal))
            .Select(s => FakeWeb.Fields(s.Body).ToDictionary(f => f.Key, f => f.Value)).ToList();

    public void Dispose()
    {
        DataManager.battleMatchPoint = 0;
        Device.Clock = SystemClock.Instance;
        Web.UseHandler(null);
        Scenario.Dispose();
        _folder.Dispose();
    }
}
