/*
 * Opens generated account files and checks that each is either read or set aside whole, with its
 * bytes kept in a ".damaged" file. In both cases a sign-in must then work and survive reopening.
 */
using System.Text.Json;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Channel;

namespace Meadowkin.Platform.Tests.Fuzzing;

public sealed class LocalAccountsFuzzTests
{
    static readonly byte[][] Samples =
    [
        JsonSerializer.SerializeToUtf8Bytes(new AccountFile
        {
            current = "local-0a1b2c3d4e5f6071",
            accounts =
            [
                new LocalAccount { userId = "local-0a1b2c3d4e5f6071", userName = "阿明", token = "t0k3n", realNameConfirmedUtc = "2024-05-01T08:00:00.0000000Z" },
                new LocalAccount { userId = "local-99", userName = "Ada", token = "x" },
            ],
        }, AccountJson.Default.AccountFile),
        """{"current":null,"accounts":[]}"""u8.ToArray(),
    ];

    [Fact]
    public void Any_file_opens_as_its_accounts_or_is_set_aside_whole_and_signing_in_works_after_either()
    {
        // One path serves all cases, so each case first writes its own bytes there.
        using var folder = new TempFolder();
        var path = folder.File(LocalAccounts.FileName);
        Fuzz.Check(Fuzz.BytesLike(Samples, Fuzz.JsonPieces), bytes =>
        {
            Fuzz.WriteAlone(path, bytes);
            using var log = Log.Capture();

            var accounts = new LocalAccounts(path);
            // A log message is the sign of a damaged file: there must be exactly one, and no
            // account may be taken from the file.
            if (log.Messages.Any())
            {
                Assert.StartsWith($"Channel accounts file '{path}' is damaged: ", Assert.Single(log.Messages));
                Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
                Assert.Empty(accounts.Accounts);
            }
            // Every account read is whole enough to show and to sign in with.
            foreach (var a in accounts.Accounts) Assert.Null(LocalAccounts.CheckName(a.userName));

            // Counted after opening, so a damage message from the generated bytes is not blamed on
            // the file that SignIn writes.
            int lines = log.Entries.Count;
            var signedIn = accounts.SignIn("阿福");
            var reopened = new LocalAccounts(path);
            Assert.Equal(lines, log.Entries.Count); // what was written reads back without a word
            Assert.Equal(signedIn.userId, reopened.Remembered?.userId);
            Assert.Equal(accounts.Accounts.Count, reopened.Accounts.Count);
        }, cases: 400, Fuzz.Describe, budget: bytes => 64L * bytes.Length + (1 << 20));
    }
}
