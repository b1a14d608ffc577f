/*
 * Drives the photo picker through a fake "zenity" shell script, so no real dialog opens.
 * WithDialog writes the script into a temporary folder, puts that folder first on PATH and
 * restores PATH afterwards; Pick then starts the picker and pumps until its callback has answered.
 * An answer is a pair of bytes and error: bytes with a null error for a picture, null bytes with
 * an empty error for a cancel, and null bytes with a message for a failure. The last test skips
 * the dialog and checks ReadPicture alone.
 */
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>The desktop photo picker with dialog programs of our own on the search path, and the file checks.</summary>
[Collection("Game")]
public sealed class PhotoPickerTests : OnlineScope
{
    /// <summary>
    /// The pair is held as a nullable so that a cancel, whose bytes are null too, still ends the
    /// wait.
    /// </summary>
    private static (byte[]? Bytes, string? Error) Pick()
    {
        (byte[]?, string?)? got = null;
        PhotoPicker.Pick((b, e) => got = (b, e));
        Pump(() => got != null);
        return got!.Value;
    }

    /// <summary>Runs <paramref name="body"/> with only a folder holding a "zenity" script of <paramref name="script"/> on the path.</summary>
    private static void WithDialog(string? script, Action body)
    {
        // Disposed when the method leaves, after the finally block, so PATH no longer names the
        // folder when it goes.
        using var bin = new TempFolder("lumorin-bin-");
        if (script != null)
        {
            string file = Path.Combine(bin.Path, "zenity");
            File.WriteAllText(file, "#!/bin/sh\n" + script + "\n");
            // Unix starts a script by name only if its execute bit is set; the call isn't
            // supported on Windows, hence the check.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string? old = Environment.GetEnvironmentVariable("PATH");
        // The folder comes first so that its script is found before a program of the same name in
        // the system folders. PATH belongs to the whole process, so it must be put back even when
        // the body throws.
        Environment.SetEnvironmentVariable("PATH", bin.Path + ":/usr/bin:/bin");
        try
        {
            body();
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", old);
        }
    }

    [Fact]
    public void TheDesktopDialogAnswersThePickedFileOrACancelAndWithoutOneThePlayerTypesAPath()
    {
        using var pics = new TempFolder("lumorin-pics-");
        // Spaces, quotes and a semicolon would split or change the name if it passed through a
        // shell unquoted on its way back.
        string photo = Path.Combine(pics.Path, "me and \"you\"; rm -rf.png");
        byte[] png = ProfilePhotoTests.Banded(200, 200);
        File.WriteAllBytes(photo, png);
        string arguments = Path.Combine(pics.Path, "args.txt");

        // The dialog gets its options as separate arguments; the picked name comes back as it is.
        WithDialog("for a in \"$@\"; do echo \"$a\" >> '" + arguments + "'; done\necho '" + photo.Replace("'", "'\\''", StringComparison.Ordinal) + "'", () =>
        {
            (byte[]? bytes, string? error) = Pick();
            Assert.Equal(png, bytes);
            Assert.Null(error);
            // The script wrote one argument per line, so an option that arrived joined to another
            // would not match as a line of its own.
            string[] args = File.ReadAllLines(arguments);
            Assert.Contains("--file-selection", args);
            Assert.Contains(args, a => a.StartsWith("--file-filter=", StringComparison.Ordinal) && a.Contains("*.png", StringComparison.Ordinal));
        });
        // A failing exit code counts as a cancel, which carries an empty error and not a message.
        // In the next case the dialog does name something, but it is a folder and can't be read as
        // a picture.
        WithDialog("exit 1", () => Assert.Equal((null, ""), Pick()));
        WithDialog("echo '" + pics.Path + "'", () => Assert.Equal((null, PhotoPicker.CouldNotRead), Pick()));
        WithDialog(null, () => Assert.Equal((null, PhotoPicker.NoDialog), Pick()));

        (byte[]?, string?)? typed = null;
        // A typed path takes the same callback form but needs no dialog on the path.
        PhotoPicker.Open(photo, (b, e) => typed = (b, e));
        Pump(() => typed != null);
        Assert.Equal(png, typed!.Value.Item1);
        Assert.Null(typed.Value.Item2);
    }

    [Fact]
    public void OnlyARegularFileOfAtMost32MegabytesIsRead()
    {
        using var dir = new TempFolder("lumorin-pics-");
        string big = Path.Combine(dir.Path, "big.png");
        // SetLength gives the file its size without writing the content, one byte above the limit.
        using (var f = File.Create(big))
            f.SetLength(PhotoPicker.MaxFileBytes + 1);
        string empty = Path.Combine(dir.Path, "empty.png");
        File.WriteAllBytes(empty, []);

        // The device and the folder exist but aren't regular files; /dev/zero would never come to
        // an end if it were read.
        foreach ((string path, string error) in new[]
        {
            (big, PhotoPicker.TooLarge), (empty, PhotoPicker.CouldNotRead), (dir.Path, PhotoPicker.CouldNotRead),
            ("/dev/zero", PhotoPicker.CouldNotRead), ("relative.png", PhotoPicker.CouldNotRead), (Path.Combine(dir.Path, "none.png"), PhotoPicker.CouldNotRead),
        })
        {
            Assert.Null(PhotoPicker.ReadPicture(path, out string? got));
            Assert.True(error == got, path + ": " + got);
        }
    }
}
