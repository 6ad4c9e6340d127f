using Microsoft.Data.Sqlite;
using Zimo.Platform.Services;

namespace Zimo.Core;

/// <summary>
/// A statement or a commit on "pdata" that fails for the disk or the file (full, read-only, an I/O error, damaged) is told to
/// the player once per run, in the device's language: progress is not being saved until that is mended. One refused by
/// another program's lock on the file is told once too, as that and never as damage. The game goes on, and every later
/// action tries to store again; nothing claims it failed when it did not.
/// </summary>
public partial class DataManager
{
    private const int SqlitePermission = 3, SqliteReadOnly = 8, SqliteIoError = 10, SqliteFull = 13, SqliteCannotOpen = 14;

    private void NoteStoreFailure(Exception e)
    {
        if (e is not SqliteException failure) return;
        if (Sqlite.IsLocked(failure))
        {
            // nothing is wrong with the file: the store is refused while the other program holds it
            PlayerNotices.Post("pdata-locked",
                $"Another program is using your saved progress in {PDataPath} ({Sqlite.Brief(failure)}), so what you do is not saved until it lets go. The game goes on, and each action tries again.",
                $"別のプログラムがセーブデータを使用しているため、そのプログラムが使い終わるまで進行状況は保存されません。ゲームはそのまま続き、操作のたびに保存を試みます。\n{PDataPath}");
            return;
        }
        (string English, string Japanese)? why = (failure.SqliteErrorCode & 0xFF) switch
        {
            SqliteFull => ("the disk is full", "ディスクがいっぱいです"),
            SqliteReadOnly => ("the file is read-only", "ファイルが読み取り専用です"),
            SqliteIoError => ("the disk could not be written", "ディスクに書き込めません"),
            SqlitePermission or SqliteCannotOpen => ("the file cannot be opened for writing", "ファイルを書き込み用に開けません"),
            // found by a store during the run: the next start's check reads the whole file, keeps a copy and repairs it
            SqliteCorrupt or SqliteNotADatabase => ("the file is damaged (the next start keeps a copy of it and repairs it with what still reads)",
                "ファイルが壊れています。次の起動時に控えを残し、読み込める部分で修復します"),
            _ => null,
        };
        if (why is not { } reason) return;
        if (IsDamage(failure)) NoteDamageFound();
        PlayerNotices.Post("pdata-save",
            $"Your progress could not be saved to {PDataPath}: {reason.English} ({Sqlite.Brief(failure)}). The game goes on, but what you do is not saved until this is mended; each action tries again.",
            $"進行状況を保存できませんでした（{reason.Japanese}）。ゲームはそのまま続きますが、原因が解消されるまで進行状況は保存されません。操作のたびに保存を試みます。\n{PDataPath}");
    }
}
