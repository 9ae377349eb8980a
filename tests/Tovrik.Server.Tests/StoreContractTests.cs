/*
 * Holds the SQLite and PostgreSQL stores to one contract by running the same named cases against
 * both through IGameStore. Cases pairs the case names with the two stores, and the theory looks
 * the body up by name after giving it a new, initialised database. The bodies therefore share no
 * data and create the accounts they need themselves. A separate test, for PostgreSQL alone, covers
 * a database whose schema version is higher than the store knows.
 */
using NUV_GamePK;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

/// <summary>One table of cases, run against every store: both must keep the same data with the same meaning.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreContractTests(PostgresFixture pg)
{
    /// <summary>
    /// The key and nickname are built from the id, so a case can write down what it expects: "gu+a"
    /// gives the key "pw-gu+a-0123456". The Chinese nickname shows whether text beyond ASCII
    /// survives storage.
    /// </summary>
    private static StoredUser User(string strId, int iLevel = 1) => new()
    {
        UserId = strId, GuestKey = "pw-" + strId + "-0123456", Avatar = PKDEF.AVATAR_Girl, Nickname = "挑戰者" + strId, CharLevel = iLevel,
    };

    /// <summary>
    /// The reward follows the stars, so 3 stars give 30. Results mix 1, 0 and -1, and Items have
    /// empty strings between filled ones, so a store that drops or shifts entries fails the
    /// comparison of rows.
    /// </summary>
    private static StoredUserGame Game(string strUser, int iLevel, int iScore, int iStars) => new()
    {
        UserId = strUser, LevelId = iLevel, Score = iScore, Stars = iStars, Reward = iStars * 10, ScoreEnemy = 7,
        Results = [1, -1, 0, 1, 1, 1, 1, 1, 1, -1], Info = "AI", Items = ["11", "12", "13", "", "", "", "", "", "", "q10"],
    };

    /// <summary>
    /// The key is both the name shown for the test and the way to find its body. Keep the keys
    /// distinct: with this initializer a repeated key silently replaces the earlier case.
    /// </summary>
    private static readonly Dictionary<string, Func<IGameStore, Task>> s_cases = new()
    {
        ["an account is created once, found by its id, unknown ids are null"] = async s =>
        {
            Assert.True(await s.CreateUserAsync(User("gu+a")));
            // The second call offers level 5 and must return false. The level read back below is
            // still 1, so the existing account was not overwritten.
            Assert.False(await s.CreateUserAsync(User("gu+a", 5)));
            StoredUser? u = await s.GetUserAsync("gu+a");
            Assert.Equal(("pw-gu+a-0123456", PKDEF.AVATAR_Girl, "挑戰者gu+a", 1), (u!.GuestKey, u.Avatar, u.Nickname, u.CharLevel));
            Assert.Null(await s.GetUserAsync("gu+b"));
            // Ids are matched by exact case in both stores. A caller with an id in other case has
            // to convert it first, as ProgressTests does with ToLowerInvariant.
            Assert.Null(await s.GetUserAsync("GU+A"));
        },
        ["the character level is updated"] = async s =>
        {
            await s.CreateUserAsync(User("gu+a"));
            await s.UpdateCharLevelAsync("gu+a", 4);
            Assert.Equal(4, (await s.GetUserAsync("gu+a"))!.CharLevel);
        },
        ["passed levels come back whole, in level order, a second save replaces the first"] = async s =>
        {
            await s.CreateUserAsync(User("gu+a"));
            await s.CreateUserAsync(User("gu+b"));
            // Saved out of order on purpose: 101002 comes first but must be listed second. Level
            // 101001 is saved twice, and the score of 90 must stand in place of 40. The row of
            // gu+b must not appear in the list.
            await s.SaveUserGameAsync(Game("gu+a", 101002, 50, 2));
            await s.SaveUserGameAsync(Game("gu+a", 101001, 40, 1));
            await s.SaveUserGameAsync(Game("gu+a", 101001, 90, 3));
            await s.SaveUserGameAsync(Game("gu+b", 101001, 10, 1));
            IReadOnlyList<StoredUserGame> rows = await s.GetUserGamesAsync("gu+a");
            Assert.Equal([101001, 101002], rows.Select(r => r.LevelId));
            Assert.Equal(Game("gu+a", 101001, 90, 3).ToRow(), rows[0].ToRow());
            // A player without results gets an empty list, not null.
            Assert.Empty(await s.GetUserGamesAsync("gu+c"));
        },
        ["a result adds its reward and sets the level; its row is replaced only when it is given"] = async s =>
        {
            await s.CreateUserAsync(User("gu+a"));
            Assert.Equal(0, (await s.GetUserAsync("gu+a"))!.Diamonds);
            await s.SaveResultAsync("gu+a", Game("gu+a", 101001, 90, 3), 30, 3);
            // Without a row only the account changes: the diamonds go from 30 to 50, while the
            // level is set to 3 again and not added to. The row saved before must stay.
            await s.SaveResultAsync("gu+a", null, 20, 3);
            StoredUser? u = await s.GetUserAsync("gu+a");
            Assert.Equal((50, 3), (u!.Diamonds, u.CharLevel));
            Assert.Equal(Game("gu+a", 101001, 90, 3).ToRow(), Assert.Single(await s.GetUserGamesAsync("gu+a")).ToRow());
        },
        ["a result of no account fails whole: its row is not kept either"] = async s =>
        {
            // The account must not exist yet, or the save would succeed. It is created afterwards
            // to look for leftovers of the failed save. Any exception type will do, as the
            // contract asks only for a failure.
            await Assert.ThrowsAnyAsync<Exception>(() => s.SaveResultAsync("gu+x", Game("gu+x", 101001, 90, 3), 30, 3));
            await s.CreateUserAsync(User("gu+x"));
            Assert.Empty(await s.GetUserGamesAsync("gu+x"));
            Assert.Equal(0, (await s.GetUserAsync("gu+x"))!.Diamonds);
        },
        ["a profile sets the nickname and the avatar and nothing else"] = async s =>
        {
            // Level 2 differs from the default of 1, so a profile update that reset the level
            // would be noticed.
            await s.CreateUserAsync(User("gu+a", 2));
            await s.SetProfileAsync("gu+a", "小明 Lee", PKDEF.AVATAR_Boy);
            StoredUser? u = await s.GetUserAsync("gu+a");
            Assert.Equal(("小明 Lee", PKDEF.AVATAR_Boy, 2, "pw-gu+a-0123456"), (u!.Nickname, u.Avatar, u.CharLevel, u.GuestKey));
        },
        ["settings are null until saved, then the last saved text"] = async s =>
        {
            await s.CreateUserAsync(User("gu+a"));
            Assert.Null(await s.GetUserSettingsAsync("gu+a"));
            await s.SaveUserSettingsAsync("gu+a", "A\t1\n");
            // Tabs, line breaks and Chinese text must come back unchanged, and the first text must
            // be gone, not merged.
            await s.SaveUserSettingsAsync("gu+a", "Lang\t中文\nB\t2\n");
            Assert.Equal("Lang\t中文\nB\t2\n", await s.GetUserSettingsAsync("gu+a"));
        },
        ["exception reports are counted per player"] = async s =>
        {
            // The offset is eight hours, so the stores must accept a time that is not given in
            // UTC.
            var t = new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.FromHours(8));
            await s.AddExceptionReportAsync("gu+a", "NullReference\n at X", t);
            await s.AddExceptionReportAsync("gu+a", new string('x', 16000), t);
            await s.AddExceptionReportAsync("gu+b", "", t);
            // The 16000-character report counts like the short one, and no account was needed for
            // either.
            Assert.Equal(2, await s.CountExceptionReportsAsync("gu+a"));
            Assert.Equal(0, await s.CountExceptionReportsAsync("gu+c"));
        },
        ["a second start keeps the players and replaces the content"] = async s =>
        {
            await s.CreateUserAsync(User("gu+a"));
            await s.SaveUserGameAsync(Game("gu+a", 101001, 90, 3));
            PKContentTables content = BuiltInVocabulary.Create();
            var smaller = new PKContentTables(content.Levels.Take(2).ToList(), content.Questions.Take(5).ToList());
            // The theory has already initialised this store with the full content, so this is the
            // second start. Any row left over from the first would make the lists below longer
            // than two levels and five questions.
            await s.InitializeAsync(smaller, CancellationToken.None);
            Assert.Equal(smaller.Levels, await s.LoadLevelsAsync(CancellationToken.None));
            Assert.Equal(smaller.Questions, await s.LoadQuestionsAsync(CancellationToken.None));
            Assert.Single(await s.GetUserGamesAsync("gu+a"));
            Assert.NotNull(await s.GetUserAsync("gu+a"));
        },
        ["levels and questions come back as they went in, in id order"] = async s =>
        {
            PKContentTables content = BuiltInVocabulary.Create();
            // Ids are strings in the rows but are ordered as numbers: as text, "10" would come
            // before "9".
            Assert.Equal(content.Levels.OrderBy(r => int.Parse(r[0])), await s.LoadLevelsAsync(CancellationToken.None));
            Assert.Equal(content.Questions.OrderBy(r => int.Parse(r[0])), await s.LoadQuestionsAsync(CancellationToken.None));
        },
    };

    /// <summary>
    /// Only strings are handed out, not the case bodies, because xUnit can serialize strings and so
    /// list and run every pair as a test of its own.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string strCase in s_cases.Keys)
        {
            data.Add("sqlite", strCase);
            data.Add("postgres", strCase);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Both_stores_keep_the_same_data(string strStore, string strCase)
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-store-").FullName;
        try
        {
            IGameStore store = strStore == "sqlite"
                ? new SqliteGameStore(Path.Combine(strFolder, "tovrik.db"))
                : new PostgresGameStore(await pg.NewDatabaseAsync());
            // The store is disposed inside the try, before the folder is deleted, since an open
            // database file can block the deletion on Windows.
            await using (store)
            {
                await store.InitializeAsync(BuiltInVocabulary.Create(), CancellationToken.None);
                await s_cases[strCase](store);
            }
        }
        finally
        {
            Directory.Delete(strFolder, true);
        }
    }

    [SkippableFact]
    public async Task A_database_of_a_later_schema_is_refused_and_left_as_it_is()
    {
        string strDb = await pg.NewDatabaseAsync();
        // The first store creates the schema and is closed before the version is changed behind
        // its back.
        await using (var store = new PostgresGameStore(strDb))
            await store.InitializeAsync(BuiltInVocabulary.Create(), CancellationToken.None);
        await using (var conn = new Npgsql.NpgsqlConnection(strDb))
        {
            await conn.OpenAsync();
            // Counting up from the stored value keeps this test valid when the schema version
            // changes.
            await using var cmd = new Npgsql.NpgsqlCommand("UPDATE schema_version SET version = version + 1", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        await using var later = new PostgresGameStore(strDb);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => later.InitializeAsync(BuiltInVocabulary.Create(), CancellationToken.None));
        Assert.Contains("newer server", e.Message);
        // The levels can still be read after the refusal, so the failed start did not clear the
        // content.
        Assert.NotEmpty(await later.LoadLevelsAsync(CancellationToken.None));
    }
}
