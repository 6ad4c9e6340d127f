/*
 * Turns the readable sources into the data files and C# tables the game uses, and can report
 * whether the outputs on disk still match those sources. Build reads and validates every source
 * first, gathering problems in one shared list, and starts writing only once that list is empty.
 * Check runs the same Build with its outputs redirected to a temporary folder, then compares the
 * results with the real ones without changing them. Problems come back as text for the caller to
 * show, while exceptions such as a missing source file pass through.
 */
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
        // Stays null when no sequence source is given, which later also switches off writing that
        // table.
        List<CommandChainSource.ChainSet>? chains = null;
        if (paths.CommandChainsSource is not null)
        {
            chains = CommandChainSource.Parse(File.ReadAllLines(paths.CommandChainsSource), errors);
            errors.AddRange(CommandChainSource.Validate(chains));
            // Needs the fighters read above, because it checks their notation against the chains.
            errors.AddRange(CommandChainSource.ValidateFighterNotation(chains, fighters));
        }
        CpuTuning.Built? tuning = null;
        if (paths.TuningSource is not null)
        {
            var tuningSource = CpuTuning.Parse(File.ReadAllLines(paths.TuningSource), errors);
            tuning = CpuTuning.Build(tuningSource, errors);
            // Runs only when no source has reported a problem so far. An unreadable number is
            // stored as 0, so validating such a record would add misleading follow-on errors, such
            // as a turn interval that is not above 0.
            if (errors.Count == 0) errors.AddRange(CpuTuning.Validate(tuningSource, tuning));
        }
        // The last exit before anything is written, so new checks belong above this line.
        if (errors.Count > 0) return errors;

        BaseNumbers.WriteDatabase(roster, paths.BaseNumbersOutput, password);
        var source = CpuLevels.GenerateSource(rows);
        // Writing only when the text differs leaves the timestamp of an unchanged file alone. The
        // tables below follow the same pattern.
        if (!File.Exists(paths.CpuLevelsOutput) || File.ReadAllText(paths.CpuLevelsOutput) != source)
            File.WriteAllText(paths.CpuLevelsOutput, source);
        var fighterSource = FighterTables.GenerateSource(fighters);
        if (!File.Exists(paths.FightersOutput) || File.ReadAllText(paths.FightersOutput) != fighterSource)
            File.WriteAllText(paths.FightersOutput, fighterSource);
        if (chains is not null && paths.CommandChainsOutput is not null)
        {
            var chainSource = CommandChainSource.GenerateSource(chains);
            if (!File.Exists(paths.CommandChainsOutput) || File.ReadAllText(paths.CommandChainsOutput) != chainSource)
                File.WriteAllText(paths.CommandChainsOutput, chainSource);
        }
        if (tuning is not null && paths.TuningOutput is not null)
        {
            Directory.CreateDirectory(paths.TuningOutput);
            // Collects the name of each record yielded, 8 levels × 12 types = 96 plus the
            // tutorial, so that the clean-up after the loop knows what to keep.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (file, record) in tuning.Files())
            {
                names.Add(file);
                var target = Path.Combine(paths.TuningOutput, file);
                var bytes = CpuTuning.Bytes(record);
                if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(target, bytes);
            }
            // The build owns this folder: a file directly in it whose name was not just generated
            // is deleted, so nothing handmade may be kept here. Subfolders are not touched.
            foreach (var stale in Directory.GetFiles(paths.TuningOutput).Where(f => !names.Contains(Path.GetFileName(f)))) File.Delete(stale);
            // Nested in the tuning block, so the default record's source is written only when the
            // record folder is configured too.
            if (paths.TuningDefaultOutput is not null)
            {
                var text = CpuTuning.GenerateDefaultSource(tuning.Default);
                if (!File.Exists(paths.TuningDefaultOutput) || File.ReadAllText(paths.TuningDefaultOutput) != text)
                    File.WriteAllText(paths.TuningDefaultOutput, text);
            }
        }
        return errors;
    }

    /// <summary>
    /// Rebuilds into a temporary folder and compares with the checked-in outputs: the base records
    /// decoded (a build from nothing enciphers with fresh salts, so its bytes differ from the checked-in file's)
    /// and the other outputs byte for byte.
    /// Returns the differences; empty when the outputs are up to date.
    /// </summary>
    public static List<string> Check(DataPaths paths, string password)
    {
        var temp = Directory.CreateTempSubdirectory("zimo-data-check-");
        try
        {
            // Only the output paths change, and an output that is null stays null, so the same
            // optional parts are skipped in both sets.
            var fresh = paths.WithOutputsIn(temp.FullName);
            var errors = Build(fresh, password);
            if (errors.Count > 0) return errors;

            // The list is empty at this point and is reused to collect read problems and
            // differences. Both databases are read with the same password.
            var expected = BaseNumbers.ReadDatabase(fresh.BaseNumbersOutput, password, errors);
            var shipped = BaseNumbers.ReadDatabase(paths.BaseNumbersOutput, password, errors);
            if (expected.Count != shipped.Count) errors.Add($"{paths.BaseNumbersOutput} has {shipped.Count} records, the source {expected.Count}");
            // Zip pairs records by position and stops at the shorter list: with 12 expected and 11
            // shipped, 11 pairs are compared and the count check above reports the rest.
            foreach (var (want, have) in expected.Zip(shipped))
            {
                if (!want.SameAs(have)) errors.Add($"{paths.BaseNumbersOutput}: record {have.charType}-{have.charVariation} differs from the source's {want.charType}-{want.charVariation}");
            }

            if (!File.Exists(paths.CpuLevelsOutput) || File.ReadAllText(paths.CpuLevelsOutput) != File.ReadAllText(fresh.CpuLevelsOutput))
                errors.Add($"{paths.CpuLevelsOutput} is not built from {paths.CpuLevelsSource}");
            if (!File.Exists(paths.FightersOutput) || File.ReadAllText(paths.FightersOutput) != File.ReadAllText(fresh.FightersOutput))
                errors.Add($"{paths.FightersOutput} is not built from {paths.FightersSource}");
            if (paths.CommandChainsOutput is not null && fresh.CommandChainsOutput is not null
                && (!File.Exists(paths.CommandChainsOutput) || File.ReadAllText(paths.CommandChainsOutput) != File.ReadAllText(fresh.CommandChainsOutput)))
                errors.Add($"{paths.CommandChainsOutput} is not built from {paths.CommandChainsSource}");
            if (paths.TuningOutput is not null && fresh.TuningOutput is not null)
            {
                var want = Directory.GetFiles(fresh.TuningOutput).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
                // A missing folder counts as empty, so each expected file is reported as missing
                // instead of GetFiles throwing.
                var have = Directory.Exists(paths.TuningOutput)
                    ? Directory.GetFiles(paths.TuningOutput).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()
                    : [];
                foreach (var f in want.Except(have)) errors.Add($"{paths.TuningOutput}: {f} is missing");
                foreach (var f in have.Except(want)) errors.Add($"{paths.TuningOutput}: {f} is not built from {paths.TuningSource}");
                // Contents are compared only for names on both sides, as the two loops above have
                // already reported names found on one side.
                foreach (var f in want.Intersect(have))
                {
                    if (!File.ReadAllBytes(Path.Combine(fresh.TuningOutput, f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(paths.TuningOutput, f!))))
                        errors.Add($"{paths.TuningOutput}: {f} is not built from {paths.TuningSource}");
                }
                if (paths.TuningDefaultOutput is not null && fresh.TuningDefaultOutput is not null
                    && (!File.Exists(paths.TuningDefaultOutput) || File.ReadAllText(paths.TuningDefaultOutput) != File.ReadAllText(fresh.TuningDefaultOutput)))
                    errors.Add($"{paths.TuningDefaultOutput} is not built from {paths.TuningSource}");
            }
            return errors;
        }
        finally
        {
            // Runs on the early return and on exceptions as well, so the temporary outputs do not
            // pile up.
            temp.Delete(recursive: true);
        }
    }
}
