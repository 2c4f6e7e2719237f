using Expora.Platform;
using YamlDotNet.RepresentationModel;

namespace Expora.Player.Flows;

/// <summary>
/// Keyboard steps: <c>pressKey: shift+tab</c> (also <c>ctrl+</c>, <c>alt+</c>), the modifier held
/// while the key goes down and up, as a user presses it (plain key names stay with the built-in
/// <c>pressKey</c>); and <c>typeText: "..."</c>, typed wherever the keyboard is: the focused field,
/// or the page of a shown web view.
/// </summary>
internal sealed class KeyComboSteps : IPlayerModule
{
    public void DefineFlowSteps(FlowStepRegistry steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        steps.Add("pressKey", s =>
        {
            if (s.Value is not YamlScalarNode { Value: { } text } || !text.Contains('+', StringComparison.Ordinal)) return null;
            var parts = text.Split('+', StringSplitOptions.TrimEntries);
            if (parts.Length != 2) throw s.Error($"takes one modifier and one key, such as shift+tab, not '{text}'");
            var modifier = parts[0].ToLowerInvariant() switch
            {
                "shift" => KeyCode.LeftShift,
                "ctrl" or "control" => KeyCode.LeftControl,
                "alt" => KeyCode.LeftAlt,
                _ => throw s.Error($"unknown modifier '{parts[0]}' (shift, ctrl, alt)"),
            };
            if (!Enum.TryParse<KeyCode>(parts[1], ignoreCase: true, out var key) || key is KeyCode.None or KeyCode.Count || int.TryParse(parts[1], out _))
                throw s.Error($"unknown key '{parts[1]}'");
            return new ComboStep(modifier, key);
        });
        steps.Add("typeText", s => new TypeStep(s.Scalar("a text")));
    }

    private sealed class TypeStep(string text) : IFlowStep
    {
        private bool typed;

        public FlowStatus Poll(FlowContext context)
        {
            if (typed) return FlowStatus.Passed;
            context.Type(text);
            typed = true;
            return FlowStatus.Running;
        }
    }

    private sealed class ComboStep(KeyCode modifier, KeyCode key) : IFlowStep
    {
        private int phase;

        public FlowStatus Poll(FlowContext context)
        {
            switch (phase++)
            {
                case 0: context.Key(modifier, true); return FlowStatus.Running;
                case 1: context.Key(key, true); return FlowStatus.Running;
                case 2: context.Key(key, false); return FlowStatus.Running;
                case 3: context.Key(modifier, false); return FlowStatus.Running;
                default: return FlowStatus.Passed;
            }
        }
    }
}
