/*
 * Maps the HTTP routes for sending a replay, asking after a score, fetching a replay and reading a
 * chart's leaderboard. Submit takes the body through BodyReader and ReplaySubmission, hands the
 * result to IOnlineStore, then has Answer read the stored score back for the reply. Find uses the
 * same Answer, while Board reshapes the store's entries into its own records. The handlers keep no
 * state between requests, so what they report is whatever the store holds at that moment.
 */
using Vantor.Server.Accounts;
using Vantor.Server.Data;

namespace Vantor.Server.Scores;

/// <summary>
/// Rank and Of stay null unless the score is verified; State is the ScoreState name in lower case,
/// such as "verified".
/// </summary>
public sealed record ScoreAnswer(long Id, string Player, string Song, string Difficulty, string Chart, int Score, string State, string? Reason, int? Rank, int? Of);

public sealed record BoardRun(int Rank, long Id, string Player, int Score, double Accuracy, string Level, int Perfect, int Great, int Pass, int Miss, int MaxCombo, DateTimeOffset Submitted);

public sealed record BoardAnswer(string Song, string Difficulty, string Chart, int Total, IReadOnlyList<BoardRun> Top, int? Rank, IReadOnlyList<BoardRun> Around);

/// <summary>
/// Score submission and leaderboards. A score is only queued here; the verifier (its own process) re-judges the
/// replay and lists it, so nothing slow runs on a request.
/// </summary>
public static class ScoreApi
{
    public static void Map(RouteGroupBuilder api, OnlineOptions options)
    {
        api.MapPost("/scores", Submit).WithSummary("Sends a replay (its file's text as the body); the score is verified later, once per replay.")
            .Accepts<string>("text/plain").Produces<ScoreAnswer>(StatusCodes.Status202Accepted).Produces<ScoreAnswer>();
        // The long constraint keeps an id such as "abc" from matching the route, so Find never
        // sees one.
        api.MapGet("/scores/{id:long}", Find).WithSummary("A score's state: queued, verified with its rank, or rejected with the reason.").Produces<ScoreAnswer>();
        api.MapGet("/scores/{id:long}/replay", Replay).WithSummary("The replay of a listed run, to watch.").Produces<string>(contentType: "text/plain");
        api.MapGet("/leaderboards/{song}/{difficulty}/{chart}", Board)
            .WithSummary("Each account's best verified score on a chart: the top runs, and the player's rank with the runs around it.").Produces<BoardAnswer>();
    }

    static async Task<IResult> Submit(HttpContext context, IOnlineStore store, OnlineOptions options, ILoggerFactory logs)
    {
        // The caller is checked before the body is read, so an unauthenticated request is turned
        // away without its replay being taken in.
        if (OnlineApi.CallerOf(context) is not { } who) return OnlineApi.Unauthorized();
        var log = logs.CreateLogger("Vantor.Server.Scores");
        var (body, refusal) = await BodyReader.ReadAsync(context, options.MaxReplayBytes, options.BodyReadSeconds, log);
        if (refusal is not null) return refusal;
        var replay = ReplaySubmission.Read(body!, out var why);
        // Read sets a reason on each path that returns null, which is what makes why! below hold.
        if (replay is null)
        {
            log.LogInformation("replay refused from account {Id}: {Reason}", who.AccountId, why);
            return OnlineApi.Bad(why!);
        }
        var h = replay.Header;
        // The score and counts are the header's own claims, unjudged here; the raw body goes along
        // with them. The hash ignores comments and spacing, so a resend with only those changed
        // carries the same hash.
        var (outcome, id) = await store.SubmitAsync(new NewScore(who.AccountId, replay.Hash, h.Song, h.Difficulty, h.ChartHash, h.Score,
            h.Perfect, h.Great, h.Pass, h.Miss, h.MaxCombo, h.Accuracy, h.Level, body!, OnlineApi.Now()), context.RequestAborted);
        if (outcome == SubmitOutcome.OtherAccount)
        {
            log.LogInformation("replay refused from account {Id}: score {Score} was sent by another account", who.AccountId, id);
            return OnlineApi.Bad("this run was sent by another account", StatusCodes.Status409Conflict);
        }
        // Read back from the store because a resent run may already have moved on: a newly queued
        // score answers 202, a repeat by the same account 200 with its present state.
        var answer = await Answer(store, id, context.RequestAborted);
        return outcome == SubmitOutcome.Queued ? Results.Json(answer, statusCode: StatusCodes.Status202Accepted) : Results.Ok(answer);
    }

    static async Task<ScoreAnswer?> Answer(IOnlineStore store, long id, CancellationToken cancel)
    {
        if (await store.FindScoreAsync(id, cancel) is not { } s) return null;
        // An unverified score skips the rank query, and a null rank leaves both Rank and Of null
        // in the answer.
        var rank = s.State == ScoreState.Verified ? await store.RankOfAsync(id, cancel) : null;
        return new ScoreAnswer(s.Id, s.AccountName, s.Song, s.Difficulty, s.ChartHash, s.Score, s.State.ToString().ToLowerInvariant(), s.Reason, rank?.Rank, rank?.Total);
    }

    /// <summary>A listed score is anyone's to see; a queued or rejected one only its sender's.</summary>
    static async Task<IResult> Find(long id, HttpContext context, IOnlineStore store)
    {
        var s = await store.FindScoreAsync(id, context.RequestAborted);
        // Missing and hidden scores get the same 404, so the reply does not reveal that an id
        // exists. Without a caller the left side is null and matches no sender.
        if (s is null || (s.State != ScoreState.Verified && OnlineApi.CallerOf(context)?.AccountId != s.AccountId))
            return OnlineApi.Bad("no such score", StatusCodes.Status404NotFound);
        return Results.Ok(await Answer(store, id, context.RequestAborted));
    }

    static async Task<IResult> Replay(long id, HttpContext context, IOnlineStore store)
    {
        var s = await store.FindScoreAsync(id, context.RequestAborted);
        // The same rule as in Find, so a sender can also fetch their own queued or rejected
        // replay.
        if (s is null || (s.State != ScoreState.Verified && OnlineApi.CallerOf(context)?.AccountId != s.AccountId))
            return OnlineApi.Bad("no such run", StatusCodes.Status404NotFound);
        var bytes = await store.ReplayAsync(id, context.RequestAborted);
        return Results.Bytes(bytes!, "text/plain; charset=utf-8");
    }

    static async Task<IResult> Board(string song, string difficulty, string chart, HttpContext context, IOnlineStore store, OnlineOptions options)
    {
        // Overlong names are answered before the store is queried. The chart limit equals the one
        // ReplaySubmission puts on a chart hash: 128 characters pass, 129 get the 404.
        if (song.Length > 64 || difficulty.Length > 16 || chart.Length > 128) return OnlineApi.Bad("no such chart", StatusCodes.Status404NotFound);
        // Signing in is optional here; an anonymous caller passes a null account id.
        var board = await store.LeaderboardAsync(song, difficulty, chart, OnlineApi.CallerOf(context)?.AccountId,
            options.LeaderboardTop, options.LeaderboardAround, context.RequestAborted);
        static BoardRun Run(LeaderboardEntry e) => new(e.Rank, e.ScoreId, e.AccountName, e.Score, e.Accuracy, e.Level, e.Perfect, e.Great,
            e.Pass, e.Miss, e.MaxCombo, DateTimeOffset.FromUnixTimeMilliseconds(e.Submitted));
        return Results.Ok(new BoardAnswer(song, difficulty, chart, board.Total, board.Top.Select(Run).ToList(), board.PlayerRank, board.Around.Select(Run).ToList()));
    }
}
