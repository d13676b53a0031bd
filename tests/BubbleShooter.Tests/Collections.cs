namespace BubbleShooter.Tests;

/// <summary>
/// Tests that run the whole program in this process: they swap the process's console for their
/// own to read what it prints, and the program takes the process's stop signals, so nothing else
/// may run meanwhile (a log line printed by a test beside them would land in their output).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProgramCollection
{
    public const string Name = "The whole program in this process";
}

/// <summary>
/// Tests that count the bytes allocated on their thread (or in the process): a collection caused
/// by a test beside them retires their thread's allocation buffer and moves the count by up to a
/// buffer's size although they allocated nothing, so they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAloneCollection
{
    public const string Name = "Measured alone";
}
