-- entry script, forced update 2
print("main 2")
