using Zimo.Platform.Objects;

namespace Zimo.Core;

/// <summary>Keeps the CPU level table alive across scene loads: made with "BaseScene", so the table exists before the first CPU battle.</summary>
public sealed class CPUDataHolder : Behaviour
{
    public CPUData? cpuData;

    protected override void Awake()
    {
        if (CPUData.Instance is not null && FindHolder() is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        CPUData.Instance = cpuData = new CPUData();
    }

    protected override void OnDestroy()
    {
        if (cpuData is not null && CPUData.Instance == cpuData) CPUData.Instance = null;
    }

    private static CPUDataHolder? FindHolder()
    {
        foreach (var h in FindObjectsOfType<CPUDataHolder>())
            if (h.cpuData is not null && h.cpuData == CPUData.Instance) return h;
        return null;
    }
}
