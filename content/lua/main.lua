-- The sample game's entry script.

function main()
  require("game").start("scripts started")
end
