// raylib keeps one window and one audio device per process and is not thread-safe: the window tests and
// the sound device tests must never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
