using System.Collections;
using System.Globalization;
using Zimo.Platform;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Core;

/// <summary>
/// Coins and gems of the player record, and the gem-spend log (T_GL) reported to the game server.
/// Free gems are spent before the second count. Every spending of gems writes one row keyed by
/// (reason, tick) and sends it; the row is marked sent only when the server confirms it, and unsent
/// rows are sent again by <see cref="CheckAndSendGemLog"/>. The callers save the record.
/// </summary>
public partial class DataManager
{
    public const int MaxCoins = 2000000000;

    /// <summary>Gem-spend reason codes (sent as "k").</summary>
    public const int GemReasonCupContinue = 0;
    public const int GemReasonCharacterPurchase = 2;
    public const int GemReasonLimitBreak = 3;
    public const int GemReasonExchange = 4;

    /// <summary>The game-server client for the gem log and the cup clear; when none is set, the application object's.</summary>
    public MyWebRequest? webRequest;

    private MyWebRequest? GameServer => webRequest ?? AppManager.Instance?.webRequest;

    /// <summary>Adds coins, up to <see cref="MaxCoins"/>; a negative amount is ignored.</summary>
    public void AddCoin(int amount)
    {
        if (amount < 0) return;
        playerData.coins = (int)Math.Min((long)playerData.coins + amount, MaxCoins);
    }

    /// <summary>Takes coins without a check; callers check first with <see cref="IsEnoughCoinOrGem"/>.</summary>
    public void UseCoin(int amount) => playerData.coins -= amount;

    /// <summary>Adds free gems (saturating at the integer limit); a negative amount is ignored.</summary>
    public void AddGemFree(int amount)
    {
        if (amount < 0) return;
        playerData.gemsfree = (int)Math.Min((long)playerData.gemsfree + amount, int.MaxValue);
    }

    /// <summary>Spends <paramref name="amount"/> gems, free ones first, and logs the spending under <paramref name="reason"/>.
    /// The second count is not checked; callers check first with <see cref="IsEnoughCoinOrGem"/>.</summary>
    public void UseGem(int amount, int reason)
    {
        int fromBuy, fromFree;
        if (playerData.gemsfree >= amount)
        {
            playerData.gemsfree -= amount;
            fromBuy = 0;
            fromFree = amount;
        }
        else
        {
            fromFree = playerData.gemsfree;
            fromBuy = amount - fromFree;
            playerData.gemsfree = 0;
            playerData.gemsbuy -= fromBuy;
        }
        InsertGemLog(reason, fromBuy, fromFree);
    }

    /// <summary>Whether the price can be paid in gems (<paramref name="priceFlag"/> not 0) or coins (0); with
    /// <paramref name="pay"/> it is paid when it can be. The reason is the gem log's.</summary>
    public bool IsEnoughCoinOrGem(int priceFlag, int price, bool pay, int reason)
    {
        if (priceFlag != 0)
        {
            var enough = TotalGems >= price;
            if (enough && pay) UseGem(price, reason);
            return enough;
        }
        var enoughCoins = playerData.coins >= price;
        if (enoughCoins && pay) UseCoin(price);
        return enoughCoins;
    }

    /// <summary>
    /// A player action that pays or earns coins or gems, stored as <see cref="StoreTogether"/> stores it. Its payment is
    /// stored with its goods or neither is: a record that the save keeps as stored (damaged, no copy keeps it) takes the
    /// whole action back, gem log and all. When it cannot be stored, nothing of it was kept, so the three balances of
    /// the record it began with go back to what they were (a record the save replaced by the stored one is left as
    /// read). Returns whether it was stored.
    /// </summary>
    public bool StoreSpending(string action, Action store)
    {
        var record = playerData;
        var (coins, free, bought) = (record.coins, record.gemsfree, record.gemsbuy);
        var outer = _spending;
        _spending = true;
        try
        {
            if (StoreTogether(action, store)) return true;
        }
        finally
        {
            _spending = outer;
        }
        (record.coins, record.gemsfree, record.gemsbuy) = (coins, free, bought);
        return false;
    }

    // A spending action is running: the record it pays from is stored with its goods or the action is taken back.
    private bool _spending;

    /// <summary>Both gem counts together.</summary>
    public long TotalGems => (long)playerData.gemsfree + playerData.gemsbuy;

    /// <summary>The coins with comma thousands separators, whatever the machine's culture.</summary>
    public string GetNumOfCoinsFormattedString() => playerData.coins.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Both gem counts together with comma thousands separators.</summary>
    public string GetNumOfGemsFormattedString() => TotalGems.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Writes a gem-spend row stamped with the local tick time and sends it (inside an action, once the action
    /// is stored). A failure to stamp or write is logged and nothing is sent.</summary>
    public void InsertGemLog(int reason, int amountBuy, int amountFree)
    {
        Debug.Log("InsertGemLog");
        string tick;
        try
        {
            tick = Device.Clock.Now.Ticks.ToString(CultureInfo.InvariantCulture);
            Execute("INSERT OR IGNORE INTO T_GL (k, ti, ap, af, sd) VALUES (:p_k, :p_ti, :p_ap, :p_af, 0);",
                (":p_k", reason), (":p_ti", tick), (":p_ap", amountBuy), (":p_af", amountFree));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return;
        }
        AfterStored(() => SendGemLog(reason, tick, amountBuy, amountFree));
    }

    /// <summary>Sends one gem-spend row; without a user id nothing is sent (the row waits for a later start).</summary>
    public void SendGemLog(int reason, string tick, int amountBuy, int amountFree)
    {
        if (UserID == "") return;
        var server = GameServer;
        if (server is null)
        {
            Debug.LogError("SendGemLog: no game-server client");
            return;
        }
        server.SendGemLog(UserID, reason, tick, amountBuy, amountFree, CallbackSendGemLog);
    }

    /// <summary>The gem-log reply: marks the echoed row sent when "errcd" is 0. The empty text (request failed),
    /// a reply that is not a JSON object and one without an "errcd" leave the row unsent.</summary>
    public void CallbackSendGemLog(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Debug.Log("CallbackSendGemLog");
        if (!JsonReply.TryParse(text, out var reply))
        {
            Debug.LogError("CallbackSendGemLog: the reply is not a JSON object");
            return;
        }
        var errcd = reply.GetInt("errcd", -1);
        var kind = reply.GetInt("kind");
        var tick = reply.GetString("tick");
        Debug.Log("errcd:" + errcd + " kind:" + kind + " tick:" + tick);
        if (errcd == 0) UpdateGemLogSend(kind, tick);
    }

    /// <summary>Marks the row (reason, tick) as confirmed by the server.</summary>
    public void UpdateGemLogSend(int reason, string tick)
    {
        Debug.Log("UpdateGemLogSend");
        TryExecute("UPDATE T_GL SET sd = 1 WHERE k = :p_k AND ti = :p_ti;", (":p_k", reason), (":p_ti", tick));
    }

    /// <summary>Resends every unconfirmed row, one timed routine each (scaled time): the first after 0.5 s,
    /// each next one 1 s later. Called at start-up after the login log.</summary>
    public virtual void CheckAndSendGemLog()
    {
        List<(int Reason, string Tick, int AmountBuy, int AmountFree)> rows;
        try
        {
            rows = Query("SELECT k, ti, ap, af FROM T_GL WHERE sd = 0")
                .Select(r => (ToInt(r[0]), Convert.ToString(r[1], CultureInfo.InvariantCulture) ?? "", ToInt(r[2]), ToInt(r[3])))
                .ToList();
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return;
        }
        var delay = 0.5f;
        foreach (var row in rows)
        {
            StartCoroutine(SendGemLogAfter(delay, row.Reason, row.Tick, row.AmountBuy, row.AmountFree));
            delay += 1f;
        }
    }

    private IEnumerator SendGemLogAfter(float seconds, int reason, string tick, int amountBuy, int amountFree)
    {
        yield return new WaitForSeconds(seconds);
        SendGemLog(reason, tick, amountBuy, amountFree);
    }

    private static int ToInt(object? value) => value is null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);
}
