/// <summary>
/// Chains over values that may be null. The null test is a plain reference test: a destroyed
/// engine object that is still referenced counts as present.
/// </summary>
public static class MaybeMonad
{
    public static TResult? With<TInput, TResult>(this TInput? o, Func<TInput, TResult?> evaluator)
        where TInput : class where TResult : class =>
        o is null ? null : evaluator(o);

    public static TResult Return<TInput, TResult>(this TInput? o, Func<TInput, TResult> evaluator, TResult failureValue)
        where TInput : class =>
        o is null ? failureValue : evaluator(o);

    /// <summary>As the value form; for a null input <paramref name="failureValue"/> is called with that null.</summary>
    public static TResult Return<TInput, TResult>(this TInput? o, Func<TInput, TResult> evaluator, Func<TInput?, TResult> failureValue)
        where TInput : class =>
        o is null ? failureValue(o) : evaluator(o);

    public static TInput? If<TInput>(this TInput? o, Func<TInput, bool> evaluator) where TInput : class =>
        o is null ? null : evaluator(o) ? o : null;

    public static TInput? Unless<TInput>(this TInput? o, Func<TInput, bool> evaluator) where TInput : class =>
        o is null ? null : evaluator(o) ? null : o;

    public static TInput? Do<TInput>(this TInput? o, Action<TInput> action) where TInput : class
    {
        if (o is null) return null;
        action(o);
        return o;
    }

    /// <summary><paramref name="getValue"/> of the target, or the default result for a null target; a value-type target always gets the call.</summary>
    public static TResult? IfNotNull<TInput, TResult>(this TInput? target, Func<TInput, TResult> getValue) =>
        target is null ? default : getValue(target);
}
