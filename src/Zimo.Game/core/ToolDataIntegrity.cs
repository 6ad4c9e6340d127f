/*
 * Reports failed null checks to the error log without throwing, so the caller carries on with the
 * value it passed; each check ends in LogError, which builds the message.
 */
using Zimo.Platform;

namespace Zimo.Core;

/// <summary>Null checks that write to the error log, with an optional context text after ". ".</summary>
public static class ToolDataIntegrity
{
    public delegate string DataIntegrityDelegate();

    public static void CheckNotNull(object? arg, DataIntegrityDelegate? dlg = null)
    {
        if (arg is null) LogError("NullReferenceException", dlg);
    }

    public static void CheckArgumentNullException(object? arg, DataIntegrityDelegate? dlg = null)
    {
        if (arg is null) LogError("ArgumentNullException", dlg);
    }

    public static void CheckNull(object? arg, DataIntegrityDelegate? dlg = null)
    {
        if (arg is not null) LogError(arg + " is not null", dlg);
    }

    /// <summary>
    /// Runs dlg only once a check has failed, so passing checks never build the context text.
    /// </summary>
    public static void LogError(string msg, DataIntegrityDelegate? dlg = null) =>
        Debug.LogError(dlg is null ? msg : msg + ". " + dlg());
}
