using System.Globalization;
using System.Text;

namespace CoinToss.Engine.Diagnostics;

/// <summary>
/// The engine's log: every line goes to the console and, when a file is given, to that file as
/// "2026-01-31T12:00:00.000Z INFO message". Safe to write from any thread.
/// </summary>
/// <remarks>
/// A message with line breaks is written as one entry whose continuation lines are indented, so text
/// that came from outside (a server reply, say) cannot pose as a separate line in the file.
/// If the file cannot be opened the log says so on the console and carries on without it.
/// </remarks>
public sealed class Log : ILog, IDisposable
{
    /// <summary>A file past this size at start-up is kept as "name.1" and a fresh one begun.</summary>
    public const long RotateAtBytes = 8L * 1024 * 1024;

    private const string ContinuationIndent = "    ";

    private readonly Lock _gate = new();
    private readonly TextWriter _standardOutput;
    private readonly TextWriter _standardError;
    private readonly TimeProvider _time;
    private StreamWriter? _file;
    private bool _disposed;

    /// <param name="filePath">Log file to append to; null logs to the console only.</param>
    /// <param name="standardOutput">Where information and warning lines go; the process's standard output when null.</param>
    /// <param name="standardError">Where error lines go; the process's standard error when null.</param>
    /// <param name="time">Source of the UTC timestamps; the system clock when null.</param>
    public Log(string? filePath, TextWriter? standardOutput = null, TextWriter? standardError = null, TimeProvider? time = null)
    {
        _standardOutput = standardOutput ?? Console.Out;
        _standardError = standardError ?? Console.Error;
        _time = time ?? TimeProvider.System;
        FilePath = filePath;
        if (filePath is not null)
        {
            _file = OpenFile(filePath);
        }
    }

    /// <summary>The standard log file under a data folder: "logs/cointoss.log".</summary>
    public static string DefaultFilePath(string dataFolder) => Path.Combine(dataFolder, "logs", "cointoss.log");

    public string? FilePath { get; }

    /// <summary>True while lines also reach the file.</summary>
    public bool IsWritingFile
    {
        get
        {
            lock (_gate)
            {
                return _file is not null;
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        var line = Format(_time.GetUtcNow(), level, message);
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            (level == LogLevel.Error ? _standardError : _standardOutput).WriteLine(line);
            if (_file is null)
            {
                return;
            }

            try
            {
                _file.WriteLine(line);
            }
            catch (IOException exception)
            {
                // A full disk must not take the game down; keep logging to the console.
                _standardError.WriteLine(Format(_time.GetUtcNow(), LogLevel.Error, "Log file " + FilePath + " failed and is closed: " + exception.Message));
                CloseFile();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseFile();
        }
    }

    internal static string Format(DateTimeOffset utcNow, LogLevel level, string message)
    {
        var builder = new StringBuilder(message.Length + 32);
        builder.Append(utcNow.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        builder.Append(' ');
        builder.Append(LevelName(level));
        builder.Append(' ');
        AppendIndentingLineBreaks(builder, message);
        return builder.ToString();
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "LEVEL" + ((int)level).ToString(CultureInfo.InvariantCulture),
    };

    private static void AppendIndentingLineBreaks(StringBuilder builder, string message)
    {
        for (var index = 0; index < message.Length; index++)
        {
            var character = message[index];
            if (character == '\r')
            {
                // "\r\n" is one break; a lone "\r" is treated as one too.
                if (index + 1 < message.Length && message[index + 1] == '\n')
                {
                    index++;
                }

                builder.Append('\n').Append(ContinuationIndent);
            }
            else if (character == '\n')
            {
                builder.Append('\n').Append(ContinuationIndent);
            }
            else
            {
                builder.Append(character);
            }
        }
    }

    private StreamWriter? OpenFile(string filePath)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var existing = new FileInfo(filePath);
            if (existing.Exists && existing.Length > RotateAtBytes)
            {
                File.Move(filePath, filePath + ".1", overwrite: true);
            }

            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            // Flush per line: the last lines before a crash are the ones worth having.
            return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _standardError.WriteLine(Format(_time.GetUtcNow(), LogLevel.Error, "Log file " + filePath + " cannot be opened, logging to the console only: " + exception.Message));
            return null;
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Closing a file on a failed disk can fail again; there is nothing left to save.
        }

        _file = null;
    }
}
