namespace Dollhunt.Engine.CommandLine;

/// <summary>What an option's value must be; <see cref="OptionParser"/> checks it before a command runs.</summary>
public enum ValueKind
{
    /// <summary>No value: present or not.</summary>
    Flag,
    /// <summary>Any text, or one of the option's choices.</summary>
    Text,
    /// <summary>A finite number within the option's range.</summary>
    Number,
    /// <summary>A whole number within the option's range.</summary>
    Integer,
    /// <summary>WIDTHxHEIGHT in whole pixels within the option's range, such as 1280x720.</summary>
    Size,
    /// <summary>An existing regular file that can be read and is not longer than the option's limit.</summary>
    InputFile,
    /// <summary>A file to write: not a folder, in a folder that exists.</summary>
    OutputFile,
    /// <summary>An existing folder.</summary>
    ExistingFolder,
    /// <summary>A folder that may not exist yet (it is made when needed), but is not a file.</summary>
    Folder,
}
