using Slots.Maths;

namespace Slots.Tests;

/// <summary>Machines small enough to reason about by hand, and the sample's own.</summary>
internal static class TestMachines
{
    /// <summary>
    /// 5 reels x 3 rows, three straight paylines (middle, top, bottom). WILD pays 20/50/100 on its own, A 5/10/50,
    /// B 2/4/10, C 1/2/20; SCATTER pays 2 total bets for 3, 10 for 4. The strips only matter for the par sheet.
    /// </summary>
    public const string LinesJson = """
        {
          "name": "lines",
          "rows": 3,
          "symbols": [
            { "id": "WILD", "kind": "wild", "pays": { "3": 20, "4": 50, "5": 100 } },
            { "id": "SCATTER", "kind": "scatter", "pays": { "3": 2, "4": 10 } },
            { "id": "A", "pays": { "3": 5, "4": 10, "5": 50 } },
            { "id": "B", "pays": { "3": 2, "4": 4, "5": 10 } },
            { "id": "C", "pays": { "3": 1, "4": 2, "5": 20 } }
          ],
          "paylines": [[1, 1, 1, 1, 1], [0, 0, 0, 0, 0], [2, 2, 2, 2, 2]],
          "reels": [
            ["A", "B", "C", "WILD", "SCATTER"], ["A", "B", "C", "WILD", "SCATTER"], ["A", "B", "C", "WILD", "SCATTER"],
            ["A", "B", "C", "WILD", "SCATTER"], ["A", "B", "C", "WILD", "SCATTER"]
          ]
        }
        """;

    /// <summary>
    /// 3 reels x 1 row, one payline; weighted stops. Worked by hand in ParSheetTests:
    /// reel 1 A(2) WILD(1) SCATTER(1); reel 2 A B SCATTER; reel 3 A WILD SCATTER(2).
    /// A pays 10 for 3, B 20; the scatter 1 total bet for 2, 5 for 3; 3 scatters give 2 free spins at x2.
    /// </summary>
    public const string TinyJson = """
        {
          "name": "tiny",
          "rows": 1,
          "symbols": [
            { "id": "A", "pays": { "3": 10 } },
            { "id": "B", "pays": { "3": 20 } },
            { "id": "WILD", "kind": "wild" },
            { "id": "SCATTER", "kind": "scatter", "pays": { "2": 1, "3": 5 } }
          ],
          "paylines": [[0, 0, 0]],
          "reels": [
            [{ "symbol": "A", "weight": 2 }, "WILD", "SCATTER"],
            ["A", "B", "SCATTER"],
            ["A", "WILD", { "symbol": "SCATTER", "weight": 2 }]
          ],
          "freeSpins": { "scatters": 3, "spins": 2, "multiplier": 2 }
        }
        """;

    public static Machine Lines => MachineLoader.Parse(LinesJson, "lines.json");

    public static Machine Tiny => MachineLoader.Parse(TinyJson, "tiny.json");

    public static string ClassicFile => Path.Combine(AppContext.BaseDirectory, "resources", "machines", "classic.json");

    public static Machine Classic => MachineLoader.Load(ClassicFile);
}
