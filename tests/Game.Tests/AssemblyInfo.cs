// Managers keep one global instance each and a new host clears them: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
