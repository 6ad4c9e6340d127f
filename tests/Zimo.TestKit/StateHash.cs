using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Scenes;
using Zimo.Platform.Timing;

namespace Zimo.TestKit;

/// <summary>A hash of the observable world: frame, clocks, the random state, and every object of every listed scene
/// (then the persistent one) in hierarchy order: name, tag, layer, active flag, local transform bits, and its
/// components' types and enabled flags; then the values a battle registers (its round state, each fighter's HP, SP,
/// shots and live balls, each ball's power and flight). Equal runs give equal hashes; unstable ordering or a wall-clock
/// read shows.</summary>
public static class StateHash
{
    /// <summary>The world's hash, mixed with <paramref name="extra"/> (game state a test wants covered).</summary>
    public static ulong Compute(Action<Action<object?>>? extra = null)
    {
        var h = new Fnv();
        h.Add(Time.frameCount);
        h.Add(Time.time);
        h.Add(Time.unscaledTime);
        h.Add(Random.StateHash);
        h.Add(Zimo.Platform.Tweening.Tweens.Count);
        h.Add(Coroutines.Count);
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            h.Add(s.name);
            h.Add(s.isLoaded);
            foreach (var root in s.GetRootGameObjects()) AddObject(ref h, root);
        }
        foreach (var root in SceneManager.Persistent.Roots) AddObject(ref h, root);
        AddBattle(ref h);
        if (extra is not null)
        {
            var local = h;
            extra(v => local.Add(v?.ToString() ?? "null"));
            h = local;
        }
        return h.Value;
    }

    private static void AddBattle(ref Fnv h)
    {
        h.Add(Time.timeScale);
        foreach (var b in Object.FindObjectsOfType<Zimo.Battle.BattleController>(true))
        {
            h.Add(b.isBattleStarted);
            h.Add(b.playerWin);
            h.Add(b.opponentWin);
            h.Add(b.playerKOTime);
            h.Add(b.opponentKOTime);
            h.Add(b.isRoundReadyOK);
            h.Add((float)b.battleStartTime);
            h.Add(b.GetPlayerHPFillAmount());
            h.Add(b.GetCPUHPFillAmount());
            h.Add(b.textTimer.text);
        }
        foreach (var f in Object.FindObjectsOfType<Zimo.Battle.CharacterBaseCtrl>(true))
        {
            h.Add(f.playerNumber);
            h.Add(f.currentHP);
            h.Add(f.currentSP);
            h.Add(f.isInBattle);
            h.Add(f.isSPMode);
            h.Add(f.isStateDown);
            h.Add(f.cntShot);
            h.Add(f.dicBalls.Count);
            h.Add(f.animeCtrl.GetCurrentAnimatorStateInfo(0).shortNameHash);
        }
        foreach (var ball in Object.FindObjectsOfType<Zimo.Battle.ZimoBall>(true))
        {
            h.Add(ball.seqNumber);
            h.Add(ball.pNumber);
            h.Add(ball.cancelPower);
            h.Add(ball.isDestroied);
            h.Add(ball.dist);
        }
    }

    private static void AddObject(ref Fnv h, GameObject go)
    {
        h.Add(go.name);
        h.Add(go.tag);
        h.Add(go.layer);
        h.Add(go.activeSelf);
        var t = go.transform;
        h.Add(t.localPosition);
        h.Add(t.localRotation.X); h.Add(t.localRotation.Y); h.Add(t.localRotation.Z); h.Add(t.localRotation.W);
        h.Add(t.localScale);
        foreach (var c in go.Components)
        {
            h.Add(c.GetType().FullName ?? "");
            if (c is Behaviour b) h.Add(b.enabled);
        }
        foreach (var child in t.Children) AddObject(ref h, child.gameObject);
    }

    private struct Fnv()
    {
        public ulong Value = 14695981039346656037UL;

        private void Byte(byte b)
        {
            Value ^= b;
            Value *= 1099511628211UL;
        }

        public void Add(ulong v)
        {
            for (var i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Add(int v) => Add((ulong)(uint)v);
        public void Add(bool v) => Byte(v ? (byte)1 : (byte)0);
        public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

        public void Add(string s)
        {
            foreach (var ch in s) Add((int)ch);
            Add(-1);
        }
    }
}
