-- entry script
print("main")
