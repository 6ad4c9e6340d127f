using System.Globalization;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;

namespace Zimo.Battle;

/// <summary>
/// Finds and loads the CPU's tuning file for the record in use (cup level, character type, variation), falling back
/// to variation 0 and then keeping the record in use; and, for authoring, saves the record in use to its file.
/// Loading is synchronous and never throws: failures are logged, one line per failed file.
/// </summary>
public sealed class AIParamEditor : Behaviour
{
    /// <summary>The file name pattern under the read-only data folder: {0} cup level, {1} type, {2} variation.</summary>
    public const string DefaultFilenameFormat = "ai/cpu_{0}_{1}_{2}.bytes";

    public string filenameFormat = DefaultFilenameFormat;
    public CPUAI? cpuai;
    /// <summary>The read-only data folder (the platform's when left empty).</summary>
    public string dataFolder = "";

    private string DataFolder => dataFolder.Length > 0
        ? dataFolder
        : PlatformServices.ReadOnlyDataFolder ?? Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The file of the record in use, logged as "PATH:" and the path.</summary>
    public string GetFilePath()
    {
        var p = Record();
        var path = Path.Combine(DataFolder, string.Format(CultureInfo.InvariantCulture, filenameFormat, p.singlePlayLevel, p.charType, p.charVariation));
        Debug.Log("PATH:" + path);
        return path;
    }

    /// <summary>Loads the file of the record in use into the CPU; on failure the variation-0 file; on failure of that
    /// too the record in use stays (its variation now 0).</summary>
    public void Load()
    {
        if (TryLoadOnce()) return;
        Record().charVariation = 0;
        TryLoadOnce();
    }

    /// <summary>Writes the record in use to its file (authoring only).</summary>
    public void Save() => BinaryUtil<AIParams>.Seialize(GetFilePath(), Record());

    private AIParams Record()
    {
        if (cpuai is null) throw new InvalidOperationException("AIParamEditor has no CPU to load for.");
        return cpuai.aiParams ??= new AIParams();
    }

    private bool TryLoadOnce()
    {
        var path = GetFilePath();
        try
        {
            // A packaged data folder (an address) is not read on this platform: it counts as no data.
            if (path.Contains("://", StringComparison.Ordinal)) throw new InvalidDataException("no data at " + path);
            cpuai!.aiParams = BinaryUtil<AIParams>.Deserialize(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            var p = Record();
            Debug.LogError("Error::::::::::::: No character ai params :" + p.charType + "-" + p.charVariation);
            return false;
        }
    }
}
