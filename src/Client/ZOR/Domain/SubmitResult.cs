namespace ZOR.Domain;

/// <summary>How a submitted stroke selection was judged.</summary>
public enum SubmitResult
{
    /// <summary>The selection found an answer character that had not been found yet.</summary>
    Correct = 0,

    /// <summary>The selection is no accepted combination of any answer.</summary>
    Wrong = 1,

    /// <summary>The selection belongs to an answer character that was already found.</summary>
    Duplicate = 2,
}
