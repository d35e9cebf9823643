// The game keeps single instances and the platform layer keeps statics: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Folders a test makes for level files go when it ends.
[assembly: RemoveTempFolders]
