namespace Arrowtone.Platform;

/// <summary>A reference, object or component that an operation needs is not there. Thrown to
/// stop the operation at that point; the fault guard logs it and the frame goes on.</summary>
public sealed class MissingReferenceException(string what) : Exception($"{what} is missing")
{
    /// <summary><paramref name="value"/>, or a stop with a message naming <paramref name="what"/>.</summary>
    public static T Require<T>(T? value, string what) where T : class =>
        value ?? throw new MissingReferenceException(what);
}
