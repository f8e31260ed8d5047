/*
 * Turns a seed into an arithmetic question and keeps isPrepared in step with what is typed. Awake
 * registers with the host, listens to the field and calls Refresh; each later edit runs Check, and
 * the host reads isPrepared when it judges.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Protocol;

namespace Gatekit;

/// <summary>Captcha: a sum, difference, product or quotient of two small numbers, typed in as a whole number.</summary>
public sealed class CaptchaMath : Puzzle
{
    public InputField? inputAnswer;
    public Text? questionLabel;
    /// <summary>Lines drawn over the question, turned at random so the picture is never the same.</summary>
    public RectTransform? bars;
    /// <summary>
    /// The spread copies the defaults, so editing one puzzle's set leaves the shared lists
    /// unchanged.
    /// </summary>
    public int[] numberSetAddition = [.. CaptchaPuzzles.DefaultAddition];
    public int[] numberSetSubtraction = [.. CaptchaPuzzles.DefaultSubtraction];
    public int[] numberSetMultiplication = [.. CaptchaPuzzles.DefaultMultiplication];
    public int[] numberSetDivision = [.. CaptchaPuzzles.DefaultDivision];
    public ExpressionType expressionType = ExpressionType.ADDITION;
    public int n1;
    public int n2;
    public int answer;

    public override string Answer => inputAnswer?.Text ?? "";

    protected override void Awake()
    {
        base.Awake();
        inputAnswer?.OnValueChanged.AddListener(_ => Check());
        Refresh();
    }

    public void Refresh()
    {
        var question = CaptchaPuzzles.Math(NextSeed(), expressionType, numberSetAddition, numberSetSubtraction, numberSetMultiplication, numberSetDivision);
        (n1, n2, answer) = (question.N1, question.N2, question.Answer);
        if (questionLabel is not null) questionLabel.Value = question.Text;
        if (bars is not null) bars.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, question.BarsAngle * MathF.PI / 180f);
        // Cleared without notifying, so Check does not run; isPrepared is therefore reset by hand
        // below.
        inputAnswer?.SetTextWithoutNotify("");
        isPrepared = false;
    }

    public void Check() => isPrepared = CaptchaPuzzles.WholeNumber(inputAnswer?.Text ?? "") == answer;
}
