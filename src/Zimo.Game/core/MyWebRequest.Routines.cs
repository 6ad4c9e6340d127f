using System.Collections;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Core;

// MyWebRequest and WebConfig are not behaviours yet; until they are, their routines run on a hidden
// persistent object. Remove this file when both derive from Behaviour (their own StartCoroutine then applies).

public partial class MyWebRequest
{
    private Coroutine StartCoroutine(IEnumerator routine) => WebRoutineRunner.Start(routine);
}

public partial class WebConfig
{
    private Coroutine StartCoroutine(IEnumerator routine) => WebRoutineRunner.Start(routine);
}

internal sealed class WebRoutineRunner : Behaviour
{
    private static WebRoutineRunner? _instance;

    static WebRoutineRunner() => Engine.Resetting += () => _instance = null;

    public static Coroutine Start(IEnumerator routine)
    {
        if (!Exists(_instance))
        {
            var go = new GameObject("WebRoutines");
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<WebRoutineRunner>();
        }
        return _instance.StartCoroutine(routine);
    }
}
