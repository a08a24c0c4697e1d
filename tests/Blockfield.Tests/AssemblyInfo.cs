// Test classes run side by side where they share no process-wide state; TestCollections decides which.
[assembly: CollectionBehavior("Blockfield.Tests.TestCollections", "Blockfield.Tests")]
