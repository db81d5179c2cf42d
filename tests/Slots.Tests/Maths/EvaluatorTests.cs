using Slots.Maths;

namespace Slots.Tests.Maths;

public class EvaluatorTests
{
    private static readonly Machine Machine = TestMachines.Lines;

    // Each grid is its three rows, top to bottom, one symbol a reel: W = WILD, S = SCATTER.
    public static TheoryData<string, string, string, int, string> Grids => new()
    {
        // top row,   middle row,  bottom row,  units, paying lines (line:symbol:count)
        { "C B C B C", "A A A B C", "B C B C B", 5, "0:A:3" },
        { "C B C B C", "W A A B C", "B C B C B", 5, "0:A:3" },
        { "C B C B C", "A W A W A", "B C B C B", 50, "0:A:5" },
        // Left to right only: four A from the right pay nothing.
        { "C B C B C", "B A A A A", "B C B C B", 0, "" },
        { "C B C B C", "A A B A A", "B C B C B", 0, "" },
        // A wild run and a symbol run on the same line: the higher pays, once.
        { "C B C B C", "W W W A A", "B C B C B", 50, "0:A:5" },
        { "C B C B C", "W W W B C", "B C B C B", 20, "0:WILD:3" },
        // Equal pays (WILD 3 and C 5 both 20): paid once, reported as the symbol.
        { "C B C B C", "W W W C C", "B C B C B", 20, "0:C:5" },
        // One leading wild pays nothing of its own.
        { "C B C B C", "W A A A B", "B C B C B", 10, "0:A:4" },
        { "C B C B C", "W W W W W", "B C B C B", 100, "0:WILD:5" },
        // A scatter ends a line; a wild before it pays only as a wild run.
        { "C B C B C", "W S A A A", "B C B C B", 0, "" },
        { "C B C B C", "W W W S A", "B C B C B", 20, "0:WILD:3" },
        // Scatters pay anywhere, in total bets (3 lines a total bet): 3 scatters on three rows pay 2 total bets.
        { "S B C B C", "A B S B A", "B C B C S", 6, "" },
        { "S B S B C", "A B S B S", "B C B C B", 30, "" },
        // Several lines at once, each with its own symbol.
        { "B B W B C", "A A A B C", "C W C C B", 5 + 4 + 2, "0:A:3 1:B:4 2:C:4" },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void TestGridPays(string top, string middle, string bottom, int units, string lines)
    {
        int[] grid = Grid(top, middle, bottom);
        var evaluator = new Evaluator(Machine);
        var wins = new LineWin[Machine.LineCount];

        int linePay = evaluator.EvaluateLines(grid, wins, out int count);
        int total = evaluator.EvaluateUnits(grid, out _);

        Assert.Equal(units, total);
        string described = string.Join(" ", wins.Take(count).Select(w => $"{w.Line}:{Machine.Symbols[w.Symbol].Id}:{w.Count}"));
        Assert.Equal(lines, described);
        Assert.Equal(wins.Take(count).Sum(w => w.Pay), linePay);
    }

    [Fact]
    public void TestWinsBeyondTheBufferAreCountedButNotWritten()
    {
        int[] grid = Grid("A A A C C", "A A A C C", "A A A C C");
        var wins = new LineWin[1];

        int pay = new Evaluator(Machine).EvaluateLines(grid, wins, out int count);

        Assert.Equal(15, pay);
        Assert.Equal(3, count);
        Assert.Equal(new LineWin(0, 2, 3, 5), wins[0]);
    }

    private static int[] Grid(params string[] rows)
    {
        string[][] cells = rows.Select(r => r.Split(' ')).ToArray();
        int[] grid = new int[Machine.Cells];
        for (int reel = 0; reel < Machine.ReelCount; reel++)
        {
            for (int row = 0; row < Machine.Rows; row++)
            {
                string id = cells[row][reel] switch { "W" => "WILD", "S" => "SCATTER", string s => s };
                grid[reel * Machine.Rows + row] = Machine.FindSymbol(id)!.Index;
            }
        }
        return grid;
    }
}
