-- What the content version changes on the demo panel. The packaged content (version 1) keeps the
-- template as it is; a server content version replaces this module (content-v2/).
local ContentLook = { version = 1 }

function ContentLook.Apply(panel)
end

return ContentLook
