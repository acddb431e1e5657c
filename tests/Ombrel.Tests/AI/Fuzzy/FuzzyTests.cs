/*
 * Checks the fuzzy-logic classes from the bottom up: membership functions, then a variable that
 * grades one input against several ranges, then decisions that rate results and blend their
 * outputs. Grades are stored in the ranges as they are calculated, and a decision overwrites the
 * outputs of the winning result, so repeated calls on the same objects depend on earlier ones. The
 * expected numbers are small enough to work out by hand.
 */
using Ombrel.AI.Fuzzy;

namespace Ombrel.Tests.AI.Fuzzy;

public class FuzzyTests
{
    /// <summary>
    /// The grade rises in a straight line from 0 at 0 to 1 at 10, so 5 gives 5 / 10 = 0.5. Outside
    /// that span it is held at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(5f, 0.5f)]
    [InlineData(10f, 1f)]
    [InlineData(12f, 1f)]
    public void Grade(float x, float grade) => Assert.Equal(grade, new FuzzyFuncGrade(0f, 10f).FuzzyValue(x), 6);

    /// <summary>
    /// Rises from 0 to the peak at 5 and falls to 10: 2.5 gives 2.5 / 5 and 7.5 gives (10 - 7.5) /
    /// 5, both 0.5. At the feet and beyond, the grade is 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(7.5f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(0f, 0f)]
    public void Triangle(float x, float grade) => Assert.Equal(grade, new FuzzyFuncTriangle(0f, 5f, 10f).FuzzyValue(x), 6);

    /// <summary>
    /// The slopes are 2 wide with a flat top from 2 to 4: 1 gives 1 / 2 and 5 gives (6 - 5) / 2.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(5f, 0.5f)]
    [InlineData(6f, 0f)]
    [InlineData(7f, 0f)]
    public void Trapezoid(float x, float grade) => Assert.Equal(grade, new FuzzyFuncTrapezoid(0f, 2f, 4f, 6f).FuzzyValue(x), 6);

    [Fact]
    public void A_variable_picks_the_first_of_equally_graded_ranges_and_grades_one_by_id()
    {
        var v = new FuzzyVariable(1);
        Assert.Null(v.Max(1f));
        var low = new FuzzyRange(10, new FuzzyFuncTriangle(0f, 5f, 10f));
        var high = new FuzzyRange(20, new FuzzyFuncTriangle(5f, 10f, 15f));
        v.Add(low);
        v.Add(high);
        v.Add(low);
        // At 7.5 both ranges grade 0.5, and the tie goes to the one added first. Max also stores
        // the grade in the ranges it passes over, as the next line reads. At 9 the grades are 0.2
        // and 0.8, so high wins.
        Assert.Same(low, v.Max(7.5f));
        Assert.Equal(0.5f, high.Value);
        Assert.Same(high, v.Max(9f));
        Assert.Equal(0.8f, v.Calc(20, 9f), 5);
        Assert.Equal(0f, v.Calc(99, 9f));
    }

    /// <summary>Rule strengths read from a table by result id.</summary>
    private sealed class TableRules(params float[] strengths) : FuzzyDecisionFunc
    {
        /// <summary>
        /// The result id is used as an index, so ids in these tests must run from 0 and stay below
        /// the number of strengths.
        /// </summary>
        public float ExecRule(List<FuzzyRange> ranges, ref int resultID) => strengths[resultID];
    }

    /// <summary>
    /// Builds a decision with one input range, graded 0 to 1 over 0 to 10, and one result for each
    /// id with its starting outputs.
    /// </summary>
    private static FuzzyDecision Decision(params (int id, float[] outputs)[] results)
    {
        var d = new FuzzyDecision();
        d.AddRange(new FuzzyRange(0, new FuzzyFuncGrade(0f, 10f)));
        foreach (var (id, outputs) in results)
        {
            var r = new FuzzyDecisionResult(id);
            foreach (float o in outputs) r.defuzzyValues.Add(new DefuzzyValue(0, o));
            d.AddResult(r);
        }
        return d;
    }

    [Fact]
    public void The_strongest_result_wins_and_its_output_becomes_the_weighted_average_again_on_each_decision()
    {
        FuzzyDecision d = Decision((0, [10f]), (1, [20f]));
        var rules = new TableRules(0.75f, 0.25f);
        FuzzyDecisionResult? won = d.DoDecision([5f], rules);
        Assert.Same(d.Results[0], won);
        // Each output is weighted by its result's strength: (0.75 * 10 + 0.25 * 20) / (0.75 +
        // 0.25) = 12.5. Only the winner is rewritten, so the other result keeps its 20.
        Assert.Equal(12.5f, won!.defuzzyValues[0].value, 5);
        Assert.Equal(20f, d.Results[1].defuzzyValues[0].value);
        Assert.Equal((0.75f, 0.25f), (d.Results[0].ret, d.Results[1].ret));
        // The second decision starts from the 12.5 already written, not from 10: 0.75 * 12.5 +
        // 0.25 * 20 = 14.375.
        Assert.Equal(14.375f, d.DoDecision([5f], rules)!.defuzzyValues[0].value, 5);
        Assert.Equal(0.5f, d.Ranges[0].Value);
    }

    [Fact]
    public void Inputs_that_do_not_match_the_ranges_answer_null_and_grade_nothing()
    {
        FuzzyDecision d = Decision((0, [10f]));
        // Three inputs for one range are refused before anything is graded, so the range's Value
        // stays 0. A decision with no ranges and no results also answers null.
        Assert.Null(d.DoDecision([1f, 2f, 3f], new TableRules(1f)));
        Assert.Equal(0f, d.Ranges[0].Value);
        Assert.Null(new FuzzyDecision().DoDecision([], new TableRules()));
    }

    [Fact]
    public void Rules_that_all_rate_zero_leave_the_winner_outputs_as_they_are()
    {
        // With strengths of 0 the weighted average would divide by 0, so the outputs must stay
        // untouched. The equal strengths make the first result the winner.
        FuzzyDecision d = Decision((0, [10f]), (1, [20f]));
        FuzzyDecisionResult? won = d.DoDecision([5f], new TableRules(0f, 0f));
        Assert.Same(d.Results[0], won);
        Assert.Equal(10f, won!.defuzzyValues[0].value);
    }

    [Fact]
    public void A_result_with_fewer_outputs_than_the_winner_takes_no_part_in_the_places_it_lacks()
    {
        FuzzyDecision d = Decision((0, [10f, 100f]), (1, [20f]));
        FuzzyDecisionResult? won = d.DoDecision([5f], new TableRules(0.75f, 0.25f));
        Assert.Equal(12.5f, won!.defuzzyValues[0].value, 5);
        // Only the winner has a second output, so its place averages 0.75 * 100 / 0.75 = 100.
        // Counting the missing output as 0 with weight 0.25 would give 75.
        Assert.Equal(100f, won.defuzzyValues[1].value, 5);
    }

    [Fact]
    public void And_or_not_combine_grades()
    {
        var a = new FuzzyRange(0, new FuzzyFuncGrade(0f, 10f));
        var b = new FuzzyRange(1, new FuzzyFuncGrade(0f, 10f));
        // The grades must be calculated first, because the combining functions are handed the
        // ranges and no input. The grades are 0.2 and 0.6: AND gives the smaller, OR the larger,
        // and NOT here gives 1 - 0.2.
        a.Calc(2f);
        b.Calc(6f);
        Assert.Equal(0.2f, FuzzyDecision.FuzzyAND(a, b), 5);
        Assert.Equal(0.6f, FuzzyDecision.FuzzyOR(a, b), 5);
        Assert.Equal(0.8f, FuzzyDecision.FuzzyNOT(a, b), 5);
    }
}
