-- The entry script as the content patch ships it: the same game, announcing the content version it runs.

function main()
  require("game").start("patched scripts started: content version " .. require("patchinfo").contentVersion)
end
