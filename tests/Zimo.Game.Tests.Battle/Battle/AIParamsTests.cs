/*
 * Tests the binary records that hold the computer player's tuning, and the checks that keep the
 * built data files in step with their text sources. The Oracle types are plain copies that
 * BinaryFormatter can serialize, so its output serves as the reference for the bytes NrbfWriter
 * makes. In AIParamsTests, Mirror turns a record into such a copy, Standard and Ours serialize the
 * two sides, and Stored gives the bytes in the form BinaryUtil reads. The loader tests put files
 * in a temporary folder, run AIParamEditor and judge it by the CPU's record and the process-wide
 * log, which has to be cleared before each load they check. BattleDataBuildTests alters copies of
 * the sources, or their lines in memory, and expects the checks to name the change.
 */
using System.Runtime.Serialization.Formatters.Binary;
using Zimo.Battle;
using Zimo.DataTool;
using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.TestKit;

namespace Zimo.Game.Tests.Battle.Oracle
{
    // Mirrors of the tuning classes for the standard serializer: same members, same order.
#pragma warning disable CS0649
    [Serializable] public class JudgeRange { public float lw, hi; }
    [Serializable] public class JudgeRateBigOrNormal { public float rateBigAttack, rateNormalAttack; }
    /// <summary>
    /// Member names are written into the stream, so the spelling has to match the game's class to
    /// the letter, including the mixed HP and Hp here.
    /// </summary>
    [Serializable] public class DefenseJudgeRangeAndRate { public float rangeLwHPRate, rangeHiHpRate, rateJump, rateRoll, rateCrouch; }
    [Serializable] public class AttackSPRangeAndRateBigOrNormal { public float rangeLwSPRate, rangeHiSPRate, rateBigAttack, rateNormalAttack; }
    [Serializable] public class BallSpeedAndDistanceRange { public float ballSpeed, nearX, farX; }
    [Serializable] public class ChargeTypeRate { public float rateStand, rateCrouch; }

    /// <summary>
    /// Arrays and nested records are nullable so that a test can leave them out and get a stream
    /// with real nulls in it. A member added to, removed from or moved in the game's AIParams needs
    /// the same change here and in Mirror, or the byte comparison breaks.
    /// </summary>
    [Serializable]
    public class AIParams
    {
        public int singlePlayLevel, charType, charVariation;
        public float intervalForAttack, intervalForDefense, attackSuccessRate, attackMissActionRate;
        public AttackSPRangeAndRateBigOrNormal?[]? attackRateBySp;
        public float judgeAvoidJumpMaxY, judgeAvoidJumpMaxYBig;
        public BallSpeedAndDistanceRange?[]? judgeAvoidJumpByBallSpd, judgeAvoidJumpByBallSpdBig;
        public float judgeAvoidJumpOtherBallDiff;
        public bool isAimByFastShotAtPlayerJumping, isAimByNormalShotAtPlayerDown;
        public float fastShotRate, shotSlowFastComboRate;
        public JudgeRange? rangeCrouch;
        public float judgeAvoidCrouchMaxY, judgeAvoidCrouchMaxYBig, crouchSuccessRate, ymaxInterceptionByAttack;
        public BallSpeedAndDistanceRange?[]? rangeInterceptionByAttack;
        public JudgeRateBigOrNormal? rateInterceptionByAttack;
        public float ymaxRoll;
        public BallSpeedAndDistanceRange?[]? rangeRoll;
        public float rollSuccessRate;
        public DefenseJudgeRangeAndRate?[]? defenseJudgeRangeAndRates;
        public JudgeRange? rangeHPEnterSPFinalRound, rangePlayerHPEnterSP, rangeCPUHPEnterSP;
        public ChargeTypeRate? chargeTypeRate;
        public float judgeNoInterceptUBallRate;
        public BallSpeedAndDistanceRange?[]? judgeNoAttackUBallRangeAndSpd;
        public float attackUBallRate, guardRateAtKipUp, guardTimeAtKipUp;
        public bool useSP, useUAtk;
    }

    /// <summary>
    /// Shares a member name with AIParams but not the class name, so its stream is well formed and
    /// still has to be turned down.
    /// </summary>
    [Serializable] public class Other { public int singlePlayLevel; }
#pragma warning restore CS0649
}

namespace Zimo.Game.Tests.Battle
{
    public class AIParamsTests
    {
        /// <summary>
        /// Ends in a dot because it is the prefix put before a class name. Passing it to
        /// AIParams.Format makes our writer and reader use the names BinaryFormatter gives the
        /// mirror types.
        /// </summary>
        private const string OracleNs = "Zimo.Game.Tests.Battle.Oracle.";
        /// <summary>
        /// BinaryFormatter writes the full assembly name into the stream. Taking it from the
        /// running assembly keeps the comparison valid when that name changes.
        /// </summary>
        private static readonly string OracleLibrary = typeof(Oracle.AIParams).Assembly.FullName!;

        /// <summary>
        /// Gives the reference bytes. Every type reachable from the graph must be marked
        /// [Serializable], otherwise BinaryFormatter throws.
        /// </summary>
        private static byte[] Standard(object graph)
        {
#pragma warning disable SYSLIB0011
            var ms = new MemoryStream();
            new BinaryFormatter().Serialize(ms, graph);
            return ms.ToArray();
#pragma warning restore SYSLIB0011
        }

        /// <summary>A small record: a few members set, one row in two arrays, the others empty.</summary>
        private static AIParams Small() => new()
        {
            singlePlayLevel = 3, charType = 5, charVariation = 2, intervalForAttack = 1.5f, attackSuccessRate = 0.75f,
            attackRateBySp = [new() { rangeLwSPRate = 0.04f, rangeHiSPRate = 1, rateBigAttack = 0.2f, rateNormalAttack = 0.6f }],
            rangeRoll = [new() { ballSpeed = 3, nearX = 0.5f, farX = 1.9f }],
            rangeCrouch = new() { lw = 0, hi = 2.4f }, isAimByFastShotAtPlayerJumping = true, useUAtk = true,
        };

        /// <summary>
        /// Copies a record member by member into the mirror type. A number forgotten here goes
        /// unnoticed while the compared records hold zero in it, whereas a forgotten array shows at
        /// once, because null is written differently from an empty array.
        /// </summary>
        private static Oracle.AIParams Mirror(AIParams r)
        {
            // Fresh arrays each time (an empty ToArray is one shared instance, which the serializer would reference).
            static T[] A<T>(IEnumerable<T> items) { var l = items.ToList(); var a = new T[l.Count]; l.CopyTo(a); return a; }
            // Makes a new object for each row. BinaryFormatter writes an object it meets a second
            // time as a reference to the first, so sharing rows would change the bytes.
            static Oracle.BallSpeedAndDistanceRange?[] S(BallSpeedAndDistanceRange[] rows) =>
                A(rows.Select(x => (Oracle.BallSpeedAndDistanceRange?)new Oracle.BallSpeedAndDistanceRange { ballSpeed = x.ballSpeed, nearX = x.nearX, farX = x.farX }));
            static Oracle.JudgeRange R(JudgeRange x) => new() { lw = x.lw, hi = x.hi };
            return new Oracle.AIParams
            {
                singlePlayLevel = r.singlePlayLevel, charType = r.charType, charVariation = r.charVariation,
                intervalForAttack = r.intervalForAttack, intervalForDefense = r.intervalForDefense,
                attackSuccessRate = r.attackSuccessRate, attackMissActionRate = r.attackMissActionRate,
                attackRateBySp = A(r.attackRateBySp.Select(x => (Oracle.AttackSPRangeAndRateBigOrNormal?)new Oracle.AttackSPRangeAndRateBigOrNormal
                    { rangeLwSPRate = x.rangeLwSPRate, rangeHiSPRate = x.rangeHiSPRate, rateBigAttack = x.rateBigAttack, rateNormalAttack = x.rateNormalAttack })),
                judgeAvoidJumpMaxY = r.judgeAvoidJumpMaxY, judgeAvoidJumpMaxYBig = r.judgeAvoidJumpMaxYBig,
                judgeAvoidJumpByBallSpd = S(r.judgeAvoidJumpByBallSpd), judgeAvoidJumpByBallSpdBig = S(r.judgeAvoidJumpByBallSpdBig),
                judgeAvoidJumpOtherBallDiff = r.judgeAvoidJumpOtherBallDiff,
                isAimByFastShotAtPlayerJumping = r.isAimByFastShotAtPlayerJumping, isAimByNormalShotAtPlayerDown = r.isAimByNormalShotAtPlayerDown,
                fastShotRate = r.fastShotRate, shotSlowFastComboRate = r.shotSlowFastComboRate, rangeCrouch = R(r.rangeCrouch),
                judgeAvoidCrouchMaxY = r.judgeAvoidCrouchMaxY, judgeAvoidCrouchMaxYBig = r.judgeAvoidCrouchMaxYBig,
                crouchSuccessRate = r.crouchSuccessRate, ymaxInterceptionByAttack = r.ymaxInterceptionByAttack,
                rangeInterceptionByAttack = S(r.rangeInterceptionByAttack),
                rateInterceptionByAttack = new() { rateBigAttack = r.rateInterceptionByAttack.rateBigAttack, rateNormalAttack = r.rateInterceptionByAttack.rateNormalAttack },
                ymaxRoll = r.ymaxRoll, rangeRoll = S(r.rangeRoll), rollSuccessRate = r.rollSuccessRate,
                defenseJudgeRangeAndRates = A(r.defenseJudgeRangeAndRates.Select(x => (Oracle.DefenseJudgeRangeAndRate?)new Oracle.DefenseJudgeRangeAndRate
                    { rangeLwHPRate = x.rangeLwHPRate, rangeHiHpRate = x.rangeHiHpRate, rateJump = x.rateJump, rateRoll = x.rateRoll, rateCrouch = x.rateCrouch })),
                rangeHPEnterSPFinalRound = R(r.rangeHPEnterSPFinalRound), rangePlayerHPEnterSP = R(r.rangePlayerHPEnterSP),
                rangeCPUHPEnterSP = R(r.rangeCPUHPEnterSP),
                chargeTypeRate = new() { rateStand = r.chargeTypeRate.rateStand, rateCrouch = r.chargeTypeRate.rateCrouch },
                judgeNoInterceptUBallRate = r.judgeNoInterceptUBallRate, judgeNoAttackUBallRangeAndSpd = S(r.judgeNoAttackUBallRangeAndSpd),
                attackUBallRate = r.attackUBallRate, guardRateAtKipUp = r.guardRateAtKipUp, guardTimeAtKipUp = r.guardTimeAtKipUp,
                useSP = r.useSP, useUAtk = r.useUAtk,
            };
        }

        /// <summary>
        /// Writes with the mirror's namespace and library in place of the game's, so that a
        /// difference from Standard can only come from the layout or the values, not from the
        /// names.
        /// </summary>
        private static byte[] Ours(AIParams r, string ns, string library) => NrbfWriter.ToArray(r.ToNrbf(new AIParams.Format(ns), library));

        /// <summary>
        /// The cast reaches the parameterless ToNrbf of the interface, which takes neither names
        /// nor library from the caller. These are the bytes BinaryUtil reads back, so tests use
        /// them for files and for comparing whole records.
        /// </summary>
        private static byte[] Stored(AIParams r) => NrbfWriter.ToArray(((INrbfRecord<AIParams>)r).ToNrbf());

        /// <summary>
        /// Text makes a failed comparison show where the bytes part. The golden file is compared
        /// with case, so it has to be in lower case too.
        /// </summary>
        private static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();

        /// <summary>
        /// The four records cover different shapes: a few members set, a new record with nothing
        /// set by the test, and two full ones built from the tuning source. The empty lists passed
        /// to Parse and Build only collect messages.
        /// </summary>
        [Fact]
        public void The_writer_matches_the_standard_serializer_for_the_small_and_the_shipped_records()
        {
            var src = CpuTuning.Parse(File.ReadAllLines(Path.Combine(Fixtures.RepoRoot, "data", "src", "cpu-tuning.txt")), []);
            var built = CpuTuning.Build(src, []);
            foreach (var r in new[] { Small(), new AIParams(), built.Records[(7, 3)], built.Tutorial })
                Assert.Equal(Hex(Standard(Mirror(r))), Hex(Ours(r, OracleNs, OracleLibrary)));
        }

        /// <summary>
        /// The fixed bytes catch a format change that writer and reader make together, which a
        /// round trip alone would let through. A deliberate change of format or of Small needs a
        /// new ai-small.hex.
        /// </summary>
        [Fact]
        public void A_small_record_has_the_golden_bytes_and_reads_back_equal()
        {
            var bytes = Stored(Small());
            var golden = File.ReadAllText(Path.Combine(Fixtures.RepoRoot, "tests", "Zimo.Game.Tests.Battle", "Battle", "ai-small.hex")).Trim();
            Assert.Equal(golden, Hex(bytes));
            var back = BinaryUtil<AIParams>.Deserialize(bytes);
            // Storing the record again compares every written member at once; the tuple below then
            // checks a few values by name, including one inside a nested record and one inside a
            // row.
            Assert.Equal(bytes, Stored(back));
            Assert.Equal((3, 5, 2, 0.75f, 2.4f, 1.9f), (back.singlePlayLevel, back.charType, back.charVariation, back.attackSuccessRate, back.rangeCrouch.hi, back.rangeRoll[0].farX));
        }

        /// <summary>
        /// Only two members of the mirror are set, so all its other arrays and nested records are
        /// null in the stream. FromValues has to replace them, so that code using the record needs
        /// no null checks.
        /// </summary>
        [Fact]
        public void Null_members_and_null_rows_read_as_zero_records_and_empty_arrays()
        {
            var mirror = new Oracle.AIParams { singlePlayLevel = 4, rangeRoll = [null, new() { farX = 2 }] };
            var v = AIParams.FromValues(Read(Standard(mirror)));
            Assert.Equal(4, v.singlePlayLevel);
            Assert.Empty(v.attackRateBySp);
            Assert.Equal(0, v.rangeCrouch.hi);
            Assert.Equal(0, v.chargeTypeRate.rateStand);
            // A null row keeps its place as a zero record instead of being dropped: [null, farX 2]
            // reads as 0, 2.
            Assert.Equal([0f, 2f], v.rangeRoll.Select(r => r.farX));
        }

        /// <summary>
        /// Covers both ways of refusing: TryRead returns false for a stream whose root class is not
        /// the expected one, while BinaryUtil throws InvalidDataException.
        /// </summary>
        [Fact]
        public void A_stream_of_another_class_or_a_damaged_stream_is_refused()
        {
            Assert.False(NrbfReader.TryRead(Standard(new Oracle.Other { singlePlayLevel = 1 }), new AIParams.Format(OracleNs).Root, out _, out _));
            var bytes = Stored(Small());
            Assert.Throws<InvalidDataException>(() => BinaryUtil<AIParams>.Deserialize(bytes[..^20]));
            // Members and values are the same as in a good record; only the class and library
            // names are the mirror's, and that is enough for a refusal.
            Assert.Throws<InvalidDataException>(() => BinaryUtil<AIParams>.Deserialize(Standard(Mirror(Small()))));
        }

        /// <summary>
        /// Reads a stream written under the mirror's names. If reading fails, the reader's own
        /// error becomes the assertion message.
        /// </summary>
        private static NrbfValues Read(byte[] bytes)
        {
            Assert.True(NrbfReader.TryRead(bytes, new AIParams.Format(OracleNs).Root, out var v, out var error), error);
            return v;
        }

        /// <summary>
        /// Sets up an editor and a CPU on one object, with an empty ai folder of their own. Level,
        /// type and variation go into the CPU's current record because Load picks the file from
        /// there, as in cpu_3_5_2.bytes. The caller deletes the folder.
        /// </summary>
        private static (AIParamEditor Editor, CPUAI Cpu, string Folder) Loader(Scenario s, int level, int type, int variation)
        {
            var folder = Directory.CreateTempSubdirectory("zimo-ai-").FullName;
            Directory.CreateDirectory(Path.Combine(folder, "ai"));
            var go = new GameObject("CPU");
            var cpu = go.AddComponent<CPUAI>();
            var editor = go.AddComponent<AIParamEditor>();
            editor.cpuai = cpu;
            editor.dataFolder = folder;
            cpu.aiParams.singlePlayLevel = level;
            cpu.aiParams.charType = type;
            cpu.aiParams.charVariation = variation;
            return (editor, cpu, folder);
        }

        /// <summary>
        /// The log is static and keeps growing, so call ClearEntries just before the step under
        /// test, or earlier errors are counted as well.
        /// </summary>
        private static List<string> Errors() => Zimo.Platform.Debug.Entries.Where(e => e.Level == Zimo.Platform.LogLevel.Error).Select(e => e.Message).ToList();

        [Fact]
        public void A_missing_variation_falls_back_to_variation_zero_then_to_the_record_in_use()
        {
            using var s = new Scenario();
            var (editor, cpu, folder) = Loader(s, 3, 5, 2);
            try
            {
                // The interval of 1.25 differs from the 1.5 in Small, so finding it in the CPU
                // afterwards shows that this file was read.
                var v0 = Small();
                v0.charVariation = 0;
                v0.intervalForAttack = 1.25f;
                BinaryUtil<AIParams>.Seialize(Path.Combine(folder, "ai", "cpu_3_5_0.bytes"), v0);
                Zimo.Platform.Debug.ClearEntries();
                editor.Load();
                // One error for the missing variation 2 and none for variation 0, which was found.
                Assert.Equal(["Error::::::::::::: No character ai params :5-2"], Errors());
                Assert.Equal(1.25f, cpu.aiParams.intervalForAttack);

                // A second loader with an empty folder makes both attempts fail.
                var (editor2, cpu2, folder2) = Loader(s, 3, 5, 2);
                var before = cpu2.aiParams.intervalForAttack;
                Zimo.Platform.Debug.ClearEntries();
                editor2.Load();
                Assert.Equal(["Error::::::::::::: No character ai params :5-2", "Error::::::::::::: No character ai params :5-0"], Errors());
                // The tuning in use stays, but the variation is now 0 instead of 2: the fallback
                // changes the key of the record even when it finds no file.
                Assert.Equal((before, 0), (cpu2.aiParams.intervalForAttack, cpu2.aiParams.charVariation));
                Directory.Delete(folder2, true);
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        [Fact]
        public void A_damaged_file_or_one_of_another_class_falls_back_without_an_exception()
        {
            using var s = new Scenario();
            var (editor, cpu, folder) = Loader(s, 0, 1, 0);
            try
            {
                // The first 40 bytes of a good record stand for a file cut short. Two errors are
                // expected although the variation asked for is already 0.
                File.WriteAllBytes(Path.Combine(folder, "ai", "cpu_0_1_0.bytes"), Stored(Small())[..40]);
                var before = cpu.aiParams.intervalForAttack;
                Zimo.Platform.Debug.ClearEntries();
                editor.Load();
                Assert.Equal(2, Errors().Count);
                Assert.Equal(before, cpu.aiParams.intervalForAttack);
                // This stream is complete and readable but holds another class, and it has to end
                // in the same two errors as the damaged one.
                File.WriteAllBytes(Path.Combine(folder, "ai", "cpu_0_1_0.bytes"), Standard(new Oracle.Other()));
                Zimo.Platform.Debug.ClearEntries();
                editor.Load();
                Assert.Equal(2, Errors().Count);
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        [Fact]
        public void Save_then_load_gives_the_same_record_and_every_shipped_file_loads()
        {
            using var s = new Scenario();
            var (editor, cpu, folder) = Loader(s, 6, 2, 0);
            try
            {
                // Small carries the key 3, 5, 2, so it is set to 6, 2, 0 to match the record that
                // Load looks for below.
                cpu.aiParams = Small();
                cpu.aiParams.singlePlayLevel = 6;
                cpu.aiParams.charType = 2;
                cpu.aiParams.charVariation = 0;
                var saved = Stored(cpu.aiParams);
                editor.Save();
                // A fresh record holding just the key replaces the saved one, so the tuning
                // compared below can only have come from the file.
                cpu.aiParams = new AIParams { singlePlayLevel = 6, charType = 2 };
                editor.Load();
                Assert.Equal(saved, Stored(cpu.aiParams));
            }
            finally
            {
                Directory.Delete(folder, true);
            }
            var shipped = Path.Combine(Fixtures.RepoRoot, "data", "ai");
            var names = Directory.GetFiles(shipped).Select(Path.GetFileName).ToHashSet();
            // Variation 0 is the last fallback, so each of the 96 pairs of 8 levels and 12 types
            // must have that file.
            for (var level = 0; level < 8; level++)
                for (var type = 0; type < 12; type++)
                    Assert.Contains($"cpu_{level}_{type}_0.bytes", names);
            Assert.Contains("cpu_100_1_0.bytes", names);
            // Deserialize throws on a bad stream, so a stray file of another kind in this folder
            // fails the test too.
            foreach (var f in Directory.GetFiles(shipped)) BinaryUtil<AIParams>.Deserialize(f);
            Assert.True(AIParams.CreateDefault().intervalForAttack > 0);
        }
    }
}

namespace Zimo.Game.Tests.Battle
{
    public class BattleDataBuildTests
    {
        [Fact]
        public void The_check_finds_tuning_files_and_sequences_that_drifted_and_notation_that_differs()
        {
            using var folder = new TempFolder();
            var repo = DataPaths.InRepository(Fixtures.RepoRoot);
            var tuning = Path.Combine(folder.Path, "cpu-tuning.txt");
            // Replace changes nothing when the text is not found, so the spacing quoted here must
            // match the source exactly; after a retune of that line, update it here as well. The
            // same holds for the two edits of the command sequences.
            File.WriteAllText(tuning, File.ReadAllText(repo.TuningSource!).Replace("intervalForAttack               2.6", "intervalForAttack               2.7"));
            var chains = Path.Combine(folder.Path, "command-sequences.txt");
            File.WriteAllText(chains, File.ReadAllText(repo.CommandChainsSource!).Replace("Rolling        = →:down , Fire2:down @0.25 ~-0.1", "Rolling        = →:down , Fire2:down @0.3 ~-0.1"));
            var problems = DataBuild.Check(repo with { TuningSource = tuning, CommandChainsSource = chains }, Zimo.Core.CharBaseStatusEditor.DefaultPassword);
            Assert.Contains(problems, p => p.Contains("cpu_0_0_0.bytes is not built from"));
            // The edit touches a value that cpu_0_0_0 is built from and cpu_1_0_0 is not, so the
            // check must name the first file and leave out the second.
            Assert.DoesNotContain(problems, p => p.Contains("cpu_1_0_0.bytes"));
            Assert.Contains(problems, p => p.Contains("CommandChains.Rows.cs is not built from"));

            // Starts again from the repository's text, so the earlier timing edit is gone and only
            // the notation differs. The message quotes K, the key still written for type 0, while
            // the altered source now says J.
            File.WriteAllText(chains, File.ReadAllText(repo.CommandChainsSource!).Replace("notation Dodge = → + K", "notation Dodge = → + J"));
            problems = DataBuild.Check(repo with { CommandChainsSource = chains }, Zimo.Core.CharBaseStatusEditor.DefaultPassword);
            Assert.Contains(problems, p => p.Contains("type 0 writes \"→ + K\" for Dodge"));
        }

        [Fact]
        public void The_tuning_check_refuses_rates_outside_0_to_1_and_a_level_weaker_than_the_one_below()
        {
            var lines = File.ReadAllLines(Path.Combine(Fixtures.RepoRoot, "data", "src", "cpu-tuning.txt"))
                .Select(l => l.StartsWith("crouchSuccessRate") ? "crouchSuccessRate  0.05 0.15 0.3 0.2 0.6 0.72 0.84 1.2" : l).ToArray();
            var errors = new List<string>();
            var src = CpuTuning.Parse(lines, errors);
            var built = CpuTuning.Build(src, errors);
            // Parse and Build accept these numbers without a message; only Validate judges ranges
            // and the order of levels, so a caller has to run it as well.
            Assert.Empty(errors);
            var problems = CpuTuning.Validate(src, built);
            Assert.Contains(problems, p => p.Contains("crouchSuccessRate 1.2 is not a chance"));
            Assert.Contains(problems, p => p.Contains("crouchSuccessRate makes level 3 weaker than level 2"));
        }
    }
}
