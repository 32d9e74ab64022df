using System.Data.Common;
using CoinToss.Server.Protocol;
using CoinToss.Server.Rules;

namespace CoinToss.Server.Storage;

/// <summary>
/// Level scores and their standing. Beside the scores the database keeps, per level, a four-level
/// count tree over the 32-bit points (256 buckets per node; the top level's rows also hold sums):
/// the count, the sum and the number of scores below any value are then sums over at most
/// 4 × 255 bucket rows, however many scores the level holds.
/// </summary>
internal static class LevelSql
{
    public const int Depths = 4;

    /// <summary>
    /// On PostgreSQL the tree is its folded rows plus the additions not yet folded; the planner
    /// takes the level and range conditions into both halves.
    /// </summary>
    private const string PostgresTree =
        "(SELECT level_id, depth, bucket, n, total FROM score_buckets UNION ALL " +
        "SELECT level_id, depth, bucket, n, total FROM score_bucket_changes) tree";

    private const string ScoreColumns = "sc.level_id, sc.player_id, p.name, sc.points, sc.state_json, sc.saved_ms";

    /// <summary>Bucket of the points at a depth: the top 8·(depth+1) bits of the points in unsigned order.</summary>
    public static long Bucket(int points, int depth)
    {
        var ordered = (uint)points ^ 0x80000000u;
        return ordered >> (24 - (8 * depth));
    }

    public static ValueTask<StoredLevel?> GetScoreAsync(SqlSession s, long playerId, int levelId, bool forUpdate) =>
        s.QuerySingleAsync(
            "SELECT " + ScoreColumns + " FROM scores sc JOIN players p ON p.id = sc.player_id " +
            "WHERE sc.player_id = @p AND sc.level_id = @l" + (forUpdate ? s.Dialect.ForUpdateOf("sc") : ""),
            ReadScore, ("@p", playerId), ("@l", (long)levelId));

    /// <summary>The player's own score: the caller knows the name, so the read touches the scores table only.</summary>
    public static ValueTask<StoredLevel?> GetOwnScoreAsync(SqlSession s, PlayerIdentity player, int levelId) =>
        s.QuerySingleAsync(
            "SELECT points, state_json, saved_ms FROM scores WHERE player_id = @p AND level_id = @l",
            r => new StoredLevel(levelId, player.Id, player.Name, (int)r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2)),
            ("@p", player.Id), ("@l", (long)levelId));

    /// <summary>
    /// Stores the score when it is at least the stored one; otherwise returns the stored, better one
    /// untouched. <paramref name="seen"/> is what a read before the write found (null: no score); the
    /// write checks it still holds and, if not, reads again under lock.
    /// </summary>
    public static async ValueTask<(bool Accepted, StoredLevel Stored)> TrySaveAsync(
        SqlSession s, PlayerIdentity player, int levelId, int points, string? stateJson, long nowMs, int? seen, int maxLevels)
    {
        var level = (long)levelId;
        if (seen is null)
        {
            await RequireRoomForLevelAsync(s, player.Id, level, maxLevels).ConfigureAwait(false);
        }

        var written = seen is null
            ? await s.ExecuteAsync(
                "INSERT INTO scores (player_id, level_id, points, state_json, saved_ms) VALUES (@p, @l, @pts, @st, @now) " +
                "ON CONFLICT (player_id, level_id) DO NOTHING",
                ("@p", player.Id), ("@l", level), ("@pts", (long)points), ("@st", stateJson), ("@now", nowMs)).ConfigureAwait(false)
            : await UpdateScoreAsync(s, player.Id, level, points, stateJson, nowMs, seen.Value).ConfigureAwait(false);
        int? previous = seen;
        if (written != 1)
        {
            // Another save of this player came first: decide again on what is stored now.
            previous = (int?)await s.ScalarAsync(
                "SELECT sc.points FROM scores sc WHERE sc.player_id = @p AND sc.level_id = @l" + s.Dialect.ForUpdateOf("sc"),
                ("@p", player.Id), ("@l", level)).ConfigureAwait(false);
            if (previous > points)
            {
                var better = await GetScoreAsync(s, player.Id, levelId, forUpdate: false).ConfigureAwait(false);
                return (false, better!);
            }

            if (previous is null)
            {
                await s.ExecuteAsync(
                    "INSERT INTO scores (player_id, level_id, points, state_json, saved_ms) VALUES (@p, @l, @pts, @st, @now)",
                    ("@p", player.Id), ("@l", level), ("@pts", (long)points), ("@st", stateJson), ("@now", nowMs)).ConfigureAwait(false);
            }
            else
            {
                await UpdateScoreAsync(s, player.Id, level, points, stateJson, nowMs, previous.Value).ConfigureAwait(false);
            }
        }

        await AddToBucketsAsync(s, level, BucketChanges(previous, points)).ConfigureAwait(false);
        return (true, new StoredLevel(levelId, player.Id, player.Name, points, stateJson, nowMs));
    }

    /// <summary>Count, sum and the number of scores below, in one statement; depth-0 rows also carry their bucket's sum.</summary>
    public static async ValueTask<LevelStanding> ReadStandingAsync(SqlSession s, int levelId, int points)
    {
        var rows = await s.QueryAsync(StandingSql(s.Dialect), ReadStanding, StandingArgs(levelId, points)).ConfigureAwait(false);
        return rows[0];
    }

    /// <summary>The standing statement of <see cref="ReadStandingAsync"/>, for a caller that sends it in a batch.</summary>
    public static string StandingSql(SqlDialect dialect) => dialect.IsPostgres ? PostgresStandingSql : SqliteStandingSql;

    public static (string Name, object? Value)[] StandingArgs(int levelId, int points)
    {
        var k = StandingKeys(points);
        return
        [
            ("@l", (long)levelId), ("@k0", k.K0), ("@s1", k.S1), ("@k1", k.K1), ("@s2", k.S2), ("@k2", k.K2), ("@s3", k.S3), ("@k3", k.K3),
        ];
    }

    /// <summary>The standing statement's bucket bounds: below the points' bucket at each depth, from the first bucket of its parent.</summary>
    public static (long K0, long S1, long K1, long S2, long K2, long S3, long K3) StandingKeys(int points)
    {
        var k1 = Bucket(points, 1);
        var k2 = Bucket(points, 2);
        var k3 = Bucket(points, 3);
        return (Bucket(points, 0), k1 >> 8 << 8, k1, k2 >> 8 << 8, k2, k3 >> 8 << 8, k3);
    }

    public static LevelStanding ReadStanding(DbDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));

    private static readonly string SqliteStandingSql = BuildStandingSql("score_buckets");
    private static readonly string PostgresStandingSql = BuildStandingSql(PostgresTree);

    private static string BuildStandingSql(string tree)
    {
        var sum = "SELECT COALESCE(CAST(SUM(n) AS BIGINT), 0) FROM " + tree + " WHERE level_id = @l AND depth = ";
        return "SELECT (" + sum + "0), " +
            "(SELECT COALESCE(CAST(SUM(total) AS BIGINT), 0) FROM " + tree + " WHERE level_id = @l AND depth = 0), " +
            "(" + sum + "0 AND bucket < @k0) + " +
            "(" + sum + "1 AND bucket >= @s1 AND bucket < @k1) + " +
            "(" + sum + "2 AND bucket >= @s2 AND bucket < @k2) + " +
            "(" + sum + "3 AND bucket >= @s3 AND bucket < @k3)";
    }

    /// <summary>
    /// The bucket rows a score change touches, in (depth, bucket) order, which is also the lock order
    /// every writer follows. Depth-0 rows carry the sum, so they change with every new points value.
    /// </summary>
    internal static List<(int Depth, long Bucket, long Count, long Sum)> BucketChanges(int? before, int after)
    {
        var changes = new List<(int, long, long, long)>(Depths * 2);
        if (before == after)
        {
            return changes;
        }

        for (var depth = 0; depth < Depths; depth++)
        {
            var sumOld = depth == 0 ? -(long)(before ?? 0) : 0;
            var sumNew = depth == 0 ? (long)after : 0;
            var newBucket = Bucket(after, depth);
            if (before is null)
            {
                changes.Add((depth, newBucket, 1, sumNew));
                continue;
            }

            var oldBucket = Bucket(before.Value, depth);
            if (oldBucket == newBucket)
            {
                if (depth == 0)
                {
                    changes.Add((depth, newBucket, 0, sumOld + sumNew));
                }
            }
            else if (oldBucket < newBucket)
            {
                changes.Add((depth, oldBucket, -1, sumOld));
                changes.Add((depth, newBucket, 1, sumNew));
            }
            else
            {
                changes.Add((depth, newBucket, 1, sumNew));
                changes.Add((depth, oldBucket, -1, sumOld));
            }
        }

        return changes;
    }

    /// <summary>A new level beyond the player's budget is refused before anything is written.</summary>
    private static async ValueTask RequireRoomForLevelAsync(SqlSession s, long playerId, long level, int maxLevels)
    {
        var held = await s.ScalarAsync(
            "SELECT COUNT(*) FROM scores WHERE player_id = @p AND level_id <> @l", ("@p", playerId), ("@l", level)).ConfigureAwait(false) ?? 0;
        if (held >= maxLevels)
        {
            throw Refusal.TooManyLevels.Raise();
        }
    }

    /// <summary>
    /// The rewrite of a score. Equal points leave the points column alone: assigning it, even its own
    /// value, makes SQLite delete and insert the row's entry in the ranking index, and on a level of
    /// millions that entry sits on a page of its own, so every such save wrote one more page.
    /// </summary>
    internal static string RewriteSql(bool samePoints, string returning = "") =>
        "UPDATE scores SET " + (samePoints ? "" : "points = @pts, ") + "state_json = @st, saved_ms = @now " +
        "WHERE player_id = @p AND level_id = @l AND points = @seen" + returning;

    private static readonly string RewriteSamePoints = RewriteSql(samePoints: true);
    private static readonly string RewriteNewPoints = RewriteSql(samePoints: false);

    private static ValueTask<int> UpdateScoreAsync(SqlSession s, long playerId, long level, int points, string? stateJson, long nowMs, int seen) =>
        points == seen
            ? s.ExecuteAsync(
                RewriteSamePoints, ("@st", stateJson), ("@now", nowMs), ("@p", playerId), ("@l", level), ("@seen", (long)seen))
            : s.ExecuteAsync(
                RewriteNewPoints,
                ("@pts", (long)points), ("@st", stateJson), ("@now", nowMs), ("@p", playerId), ("@l", level), ("@seen", (long)seen));

    public static async ValueTask<IReadOnlyList<StoredLevel>> LoadLevelsAsync(SqlSession s, long playerId, ReplyBudget budget) =>
        await s.QueryAsync(
            "SELECT " + ScoreColumns + " FROM scores sc JOIN players p ON p.id = sc.player_id " +
            "WHERE sc.player_id = @p ORDER BY sc.level_id",
            r => Charged(ReadScore(r), budget), ("@p", playerId)).ConfigureAwait(false);

    public static async ValueTask<IReadOnlyList<int>> LoadPointsAsync(SqlSession s, int levelId) =>
        await s.QueryAsync(
            "SELECT points FROM scores WHERE level_id = @l ORDER BY points",
            r => (int)r.GetInt64(0), ("@l", (long)levelId)).ConfigureAwait(false);

    /// <summary>
    /// The ranking is points descending, then player id ascending. The window holds the caller and
    /// up to <paramref name="range"/> players on each side; at an end of the board the other side
    /// fills it up to 2·range. A caller without a score stands below everybody.
    /// </summary>
    public static async ValueTask<IReadOnlyList<StoredLevel>> LoadRivalsAsync(SqlSession s, long playerId, int levelId, int range, ReplyBudget budget)
    {
        StoredLevel ReadRival(DbDataReader r) => Charged(ReadScore(r), budget);

        var level = (long)levelId;
        var want = (long)range * 2;
        var me = await GetScoreAsync(s, playerId, levelId, forUpdate: false).ConfigureAwait(false);
        var join = "SELECT " + ScoreColumns + " FROM scores sc JOIN players p ON p.id = sc.player_id WHERE sc.level_id = @l AND ";
        List<StoredLevel> above;
        List<StoredLevel> below;
        if (me is null)
        {
            above = await s.QueryAsync(
                join + "1 = 1 ORDER BY sc.points ASC, sc.player_id DESC LIMIT @n",
                ReadRival, ("@l", level), ("@n", want)).ConfigureAwait(false);
            below = [];
        }
        else
        {
            var pts = (long)me.Points;
            // Nearest first on both sides.
            above = await s.QueryAsync(
                join + "sc.points = @pts AND sc.player_id < @p ORDER BY sc.player_id DESC LIMIT @n",
                ReadRival, ("@l", level), ("@pts", pts), ("@p", playerId), ("@n", want)).ConfigureAwait(false);
            if (above.Count < want)
            {
                above.AddRange(await s.QueryAsync(
                    join + "sc.points > @pts ORDER BY sc.points ASC, sc.player_id DESC LIMIT @n",
                    ReadRival, ("@l", level), ("@pts", pts), ("@n", want - above.Count)).ConfigureAwait(false));
            }

            below = await s.QueryAsync(
                join + "sc.points = @pts AND sc.player_id > @p ORDER BY sc.player_id ASC LIMIT @n",
                ReadRival, ("@l", level), ("@pts", pts), ("@p", playerId), ("@n", want)).ConfigureAwait(false);
            if (below.Count < want)
            {
                below.AddRange(await s.QueryAsync(
                    join + "sc.points < @pts ORDER BY sc.points DESC, sc.player_id ASC LIMIT @n",
                    ReadRival, ("@l", level), ("@pts", pts), ("@n", want - below.Count)).ConfigureAwait(false));
            }
        }

        var takeAbove = Math.Min(above.Count, Math.Max(range, (range * 2) - below.Count));
        var takeBelow = Math.Min(below.Count, (range * 2) - takeAbove);
        var window = new List<StoredLevel>(takeAbove + takeBelow + 1);
        for (var i = takeAbove - 1; i >= 0; i--)
        {
            window.Add(above[i]);
        }

        if (me is not null)
        {
            window.Add(me);
        }

        window.AddRange(below.Take(takeBelow));
        return window;
    }

    /// <summary>Adds to bucket rows in one statement.</summary>
    private static async ValueTask AddToBucketsAsync(SqlSession s, long level, List<(int Depth, long Bucket, long Count, long Sum)> changes)
    {
        if (changes.Count == 0)
        {
            return;
        }

        var rows = new string[changes.Count];
        var args = new (string, object?)[(changes.Count * 4) + 1];
        args[0] = ("@l", level);
        for (var i = 0; i < changes.Count; i++)
        {
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rows[i] = "(@l, @d" + n + ", @b" + n + ", @n" + n + ", @t" + n + ")";
            args[(i * 4) + 1] = ("@d" + n, (long)changes[i].Depth);
            args[(i * 4) + 2] = ("@b" + n, changes[i].Bucket);
            args[(i * 4) + 3] = ("@n" + n, changes[i].Count);
            args[(i * 4) + 4] = ("@t" + n, changes[i].Sum);
        }

        // On PostgreSQL a save only appends its additions: updating the tree rows in place would make
        // every save on a level wait for the same top rows' locks, held until each commit is on disk.
        // CountTreeFolder moves the additions into the tree in batches. SQLite's one writer takes one
        // save at a time anyway, and updates the rows in place.
        await s.ExecuteAsync(
            s.Dialect.IsPostgres
                ? "INSERT INTO score_bucket_changes (level_id, depth, bucket, n, total) VALUES " + string.Join(", ", rows)
                : "INSERT INTO score_buckets (level_id, depth, bucket, n, total) VALUES " + string.Join(", ", rows) +
                  " ON CONFLICT (level_id, depth, bucket) DO UPDATE SET n = score_buckets.n + excluded.n, total = score_buckets.total + excluded.total",
            args).ConfigureAwait(false);
    }

    private static StoredLevel Charged(StoredLevel level, ReplyBudget budget)
    {
        budget.Take(level.PlayerName, level.StateJson);
        return level;
    }

    private static StoredLevel ReadScore(DbDataReader r) => new(
        (int)r.GetInt64(0), r.GetInt64(1), r.GetString(2), (int)r.GetInt64(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5));
}
