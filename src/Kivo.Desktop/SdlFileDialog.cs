using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using SDL;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>
/// The system's open-file dialog through SDL (a desktop portal or the toolkit's own dialog). SDL may
/// answer on another thread or while events are pumped; the answer is handed to the main thread.
/// Where the system has no dialog, SDL answers with an error and the caller picks its own way.
/// </summary>
internal sealed unsafe class SdlFileDialog : IFileDialog
{
    static int lastRequest;
    static readonly ConcurrentDictionary<nint, Request> Requests = new();

    readonly SDL_Window* window;
    readonly MainThreadContext mainThread;

    public SdlFileDialog(SDL_Window* window, MainThreadContext mainThread)
    {
        this.window = window;
        this.mainThread = mainThread;
    }

    public void ShowOpenFile(IReadOnlyList<FileDialogFilter> filters, string? defaultLocation, Action<FileDialogResult> done)
    {
        var id = Interlocked.Increment(ref lastRequest);
        var request = new Request(mainThread, done, filters);
        Requests[id] = request;
        var location = defaultLocation is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(defaultLocation);
        request.Location = location;
        SDL_ShowOpenFileDialog(&Answered, id, window, request.Filters, request.FilterCount, (byte*)location, false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Answered(IntPtr userdata, byte** files, int filter)
    {
        if (!Requests.TryRemove(userdata, out var request)) return;
        FileDialogResult result;
        if (files == null) result = new FileDialogResult(null, SDL_GetError() ?? "no file dialog");
        else if (files[0] == null) result = FileDialogResult.Cancelled;
        else result = new FileDialogResult(Marshal.PtrToStringUTF8((IntPtr)files[0]), null);
        request.Free();
        request.MainThread.Post(_ => request.Done(result), null);
    }

    /// <summary>What SDL reads while its dialog is open: the filter texts stay allocated until the answer.</summary>
    sealed class Request
    {
        readonly List<IntPtr> texts = new();

        public Request(MainThreadContext mainThread, Action<FileDialogResult> done, IReadOnlyList<FileDialogFilter> filters)
        {
            MainThread = mainThread;
            Done = done;
            FilterCount = filters.Count;
            Filters = (SDL_DialogFileFilter*)NativeMemory.AllocZeroed((nuint)Math.Max(1, filters.Count), (nuint)sizeof(SDL_DialogFileFilter));
            for (var i = 0; i < filters.Count; i++)
            {
                Filters[i].name = Text(filters[i].Name);
                Filters[i].pattern = Text(filters[i].Extensions);
            }
        }

        public MainThreadContext MainThread { get; }
        public Action<FileDialogResult> Done { get; }
        public SDL_DialogFileFilter* Filters { get; private set; }
        public int FilterCount { get; }
        public IntPtr Location { get; set; }

        byte* Text(string value)
        {
            var text = Marshal.StringToCoTaskMemUTF8(value);
            texts.Add(text);
            return (byte*)text;
        }

        public void Free()
        {
            foreach (var text in texts) Marshal.FreeCoTaskMem(text);
            texts.Clear();
            if (Location != IntPtr.Zero) Marshal.FreeCoTaskMem(Location);
            Location = IntPtr.Zero;
            NativeMemory.Free(Filters);
            Filters = null;
        }
    }
}
