/*
 * Runs one operator command against the database and reports the outcome as a number: 0 when done,
 * 1 when a well-formed id matches nothing, 2 with the usage text when the command line isn't
 * understood. Run opens and migrates the database first, then builds a Store on it and lets the
 * first argument choose the store call. Ids go through the same Api.IsId test as those in web
 * requests.
 */
namespace Rallyline.Server;

/// <summary>The operator's command line, on the database directly: there is no administrative endpoint.</summary>
public static class Admin
{
    private const string Usage = "admin list players|runs [--board B] [--limit N] | admin remove-run RUN | admin ban PLAYER | admin unban PLAYER";

    public static async Task<int> Run(ServerOptions options, List<string> args)
    {
        var db = Database.Open(options.Database, options.ResolveDataFolder());
        await db.MigrateAsync();
        var store = new Store(db, options.UtcNow);
        // A missing argument reads as empty text, which fits no command and fails Api.IsId, so a
        // short command line falls through to the usage text.
        string Arg(int i) => i < args.Count ? args[i] : "";
        switch (Arg(0))
        {
            case "list":
            {
                string what = Arg(1) is "players" or "runs" ? Arg(1) : "";
                if (what == "") break;
                string? board = null; int limit = 100;
                for (int i = 2; i + 1 < args.Count; i += 2)
                {
                    if (args[i] == "--board") board = args[i + 1];
                    else if (args[i] == "--limit" && int.TryParse(args[i + 1], out int n) && n > 0) limit = n;
                    else { Console.Error.WriteLine(Usage); return 2; }
                }
                foreach (var line in await store.ListAsync(what, board, limit)) Console.WriteLine(line);
                return 0;
            }
            case "remove-run" when Api.IsId(Arg(1)):
                if (await store.RemoveRunAsync(Arg(1))) { Console.WriteLine($"run {Arg(1)} removed"); return 0; }
                Console.Error.WriteLine($"no run {Arg(1)}"); return 1;
            case "ban" or "unban" when Api.IsId(Arg(1)):
                if (await store.BanAsync(Arg(1), Arg(0) == "ban")) { Console.WriteLine($"player {Arg(1)} {(Arg(0) == "ban" ? "banned" : "unbanned")}"); return 0; }
                Console.Error.WriteLine($"no player {Arg(1)}"); return 1;
        }
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
