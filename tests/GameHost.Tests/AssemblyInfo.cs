// Each launch owns its state and each test its launch, so the classes run side by side; the few that change
// what the process holds once name the process-wide collection (ProcessWideCollection), which runs alone.
