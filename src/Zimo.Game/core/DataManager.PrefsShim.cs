using System.Collections;
using Zimo.Platform.Services;
using Zimo.Platform.Timing;

namespace Zimo.Core;

// TEMPORARY: stands in for members that the preferences partial and the application object bring.
// Delete this file once they are on the branch.
public partial class DataManager
{
    public static int battleMatchPoint;

    public float rateIncDec;

    public string UserID { get; private set; } = "";

    public void SetUserID(string userID)
    {
        UserID = userID;
        Prefs.SetString("KeyUserID", userID);
    }

    private static bool IsJP => Device.IsJapanese;

    private MyWebRequest? ApplicationWebRequest => null;

    private Coroutine StartCoroutine(IEnumerator routine) => WebRoutineRunner.Start(routine);
}
