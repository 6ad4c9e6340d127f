namespace Zimo.DataTool;

/// <summary>Builds the read-only data from data/src/ and checks that the checked-in outputs match it.</summary>
public static class DataBuild
{
    /// <summary>Validates the sources and writes the outputs; returns the problems found (nothing is written when there are any).</summary>
    public static List<string> Build(DataPaths paths, string password)
    {
        var errors = new List<string>();
        var roster = BaseNumbers.ReadSource(paths.BaseNumbersSource, errors);
        errors.AddRange(BaseNumbers.Validate(roster));
        var rows = CpuLevels.ReadSource(paths.CpuLevelsSource);
        errors.AddRange(CpuLevels.Validate(rows));
        var fighters = FighterTables.ReadSource(paths.FightersSource, errors);
        errors.AddRange(FighterTables.Validate(fighters, paths.GestureFolder));
        if (errors.Count > 0) return errors;

        BaseNumbers.WriteDatabase(roster, paths.BaseNumbersOutput, password);
        var source = CpuLevels.GenerateSource(rows);
        if (!File.Exists(paths.CpuLevelsOutput) || File.ReadAllText(paths.CpuLevelsOutput) != source)
            File.WriteAllText(paths.CpuLevelsOutput, source);
        var fighterSource = FighterTables.GenerateSource(fighters);
        if (!File.Exists(paths.FightersOutput) || File.ReadAllText(paths.FightersOutput) != fighterSource)
            File.WriteAllText(paths.FightersOutput, fighterSource);
        return errors;
    }

    /// <summary>
    /// Rebuilds into a temporary folder and compares with the checked-in outputs: the base records
    /// decoded (enciphering uses fresh salts, so bytes differ from build to build) and the CPU table text.
    /// Returns the differences; empty when the outputs are up to date.
    /// </summary>
    public static List<string> Check(DataPaths paths, string password)
    {
        var temp = Directory.CreateTempSubdirectory("zimo-data-check-");
        try
        {
            var fresh = paths.WithOutputsIn(temp.FullName);
            var errors = Build(fresh, password);
            if (errors.Count > 0) return errors;

            var expected = BaseNumbers.ReadDatabase(fresh.BaseNumbersOutput, password, errors);
            var shipped = BaseNumbers.ReadDatabase(paths.BaseNumbersOutput, password, errors);
            if (expected.Count != shipped.Count) errors.Add($"{paths.BaseNumbersOutput} has {shipped.Count} records, the source {expected.Count}");
            foreach (var (want, have) in expected.Zip(shipped))
            {
                if (!want.SameAs(have)) errors.Add($"{paths.BaseNumbersOutput}: record {have.charType}-{have.charVariation} differs from the source's {want.charType}-{want.charVariation}");
            }

            if (!File.Exists(paths.CpuLevelsOutput) || File.ReadAllText(paths.CpuLevelsOutput) != File.ReadAllText(fresh.CpuLevelsOutput))
                errors.Add($"{paths.CpuLevelsOutput} is not built from {paths.CpuLevelsSource}");
            if (!File.Exists(paths.FightersOutput) || File.ReadAllText(paths.FightersOutput) != File.ReadAllText(fresh.FightersOutput))
                errors.Add($"{paths.FightersOutput} is not built from {paths.FightersSource}");
            return errors;
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }
}
